/*
 * Builds a settings and progress card whose labels hold no state of their own. Build makes the
 * rows once, and the row helpers leave behind small updaters that read the current value or text.
 * A click changes the value through GrownUps or PlayTime, then Refresh runs the updaters, so a new
 * language or level shows at once. Layout shows and places the rows of the current page, and runs
 * again when the window turns or the page changes. The reset question is a panel over the card,
 * hidden until asked for.
 */
using System.Globalization;
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// The grown-ups' corner, reached through the gate, on two pages: the settings (sound, volume,
/// house cards, shapes, the gentle piano, play time, full screen, language), and the progress
/// (the level each game continues from, and resetting it). Every choice is stored and applied
/// at once.
/// </summary>
public sealed class GrownUpCorner : GrownUpScreen
{
    const int VolumeStep = 10;

    /// <summary>
    /// Page is compared with _page in Layout. Hiding Root hides the label and controls with it, as
    /// they are its children.
    /// </summary>
    sealed record Row(SceneObject Root, List<SceneObject> Controls, int Page);

    /// <summary>
    /// In the order of the AddRow calls, which is also the order on screen.
    /// </summary>
    readonly List<Row> _rows = new();
    /// <summary>0: the settings; 1: the progress (reset and each game's level). One page of all would not fit a tall window.</summary>
    int _page;
    SceneObject _pageButton = null!;
    /// <summary>
    /// One updater for each text or look that can change; Refresh runs them all, hidden rows
    /// included.
    /// </summary>
    readonly List<Action> _refresh = new();
    /// <summary>
    /// The narrow buttons made by Small; Weight looks here to share out a row's width.
    /// </summary>
    readonly HashSet<SceneObject> _small = new();
    Label _title = null!;
    SceneObject _confirm = null!;

    static Texture2D? _gear;
    /// <summary>A quiet grey gear for the menu's corner button.</summary>
    public static Texture2D GearIcon => _gear ??= TexturePainter.Make(128, 128, p =>
    {
        var c = Theme.Ink.WithAlpha(0.7f);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart, each a thick line from radius 30 to 54 around the
            // centre; the first runs from (94, 64) to (118, 64).
            float a = i * MathF.PI / 4;
            p.Line(64 + MathF.Cos(a) * 30, 64 + MathF.Sin(a) * 30, 64 + MathF.Cos(a) * 54, 64 + MathF.Sin(a) * 54, 16, c);
        }
        p.Ring(64, 64, 30, 18, c);
    }, "icon-gear");

    public static GrownUpCorner? Shown => Overlay.Shown<GrownUpCorner>("GrownUpCorner");

    /// <summary>Every button of the corner, for layout checks.</summary>
    public IEnumerable<Button> Buttons => Owner.SelfAndDescendants().Select(o => o.GetComponent<Button>()).OfType<Button>();
    public bool Confirming => _confirm.ActiveSelf;
    public int Page => _page;

    /// <summary>Turns to the other page (the button next to the title does this).</summary>
    public void TurnPage()
    {
        _page = 1 - _page;
        // An open question would otherwise stay over the new page.
        _confirm.SetActive(false);
        // Called directly because the base class lays out again only when the window changes
        // between tall and wide, and a page turn changes neither.
        Layout(Screen.Height > Screen.Width);
        Refresh();
    }

    /// <summary>The gate first; the corner opens only behind it.</summary>
    public static void OpenThroughGate() => GrownUpGate.Open(() => Open());

    /// <summary>
    /// Opens without asking the gate; OpenThroughGate passes this as the gate's reward. Create
    /// destroys a corner already shown and makes the labels empty, so the Refresh here gives them
    /// their first texts.
    /// </summary>
    public static GrownUpCorner Open()
    {
        var corner = Create<GrownUpCorner>("GrownUpCorner");
        corner.Refresh();
        return corner;
    }

    /// <summary>
    /// Runs inside Create before CloseButton is set, so nothing here may call Layout, which places
    /// that button.
    /// </summary>
    protected override void Build()
    {
        _title = Ui.Label(Card, "Title", "", 60, Theme.Ink);
        // The face names the page the button leads to, not the one shown: on page 0 it reads
        // Progress.
        _pageButton = Wide("BtnPage", () => Texts.Get(_page == 0 ? TextKeys.Progress : TextKeys.Settings), TurnPage, new Color(0.45f, 0.6f, 0.85f));

        var sound = Toggle("BtnSound", () => GrownUps.SoundOn, GrownUps.SetSound);
        AddRow("Sound", () => Texts.Get(TextKeys.Sound), sound);
        // The buttons may ask for a volume beyond the ends; SetVolume clamps it, so 100 + 10 stays
        // 100.
        AddRow("Volume", () => Texts.Get(TextKeys.Volume),
            Small("BtnVolumeDown", "-", () => GrownUps.SetVolume(GrownUps.Volume - VolumeStep)),
            Value("VolumeValue", () => GrownUps.Volume.ToString(CultureInfo.InvariantCulture)),
            Small("BtnVolumeUp", "+", () => GrownUps.SetVolume(GrownUps.Volume + VolumeStep)));
        AddRow("HouseCards", () => Texts.Get(TextKeys.HouseCards), Toggle("BtnHouseCards", () => GrownUps.HouseCards, GrownUps.SetHouseCards));
        AddRow("Shapes", () => Texts.Get(TextKeys.ColourShapes), Toggle("BtnShapes", () => GrownUps.ColourShapes, GrownUps.SetColourShapes));
        AddRow("Gentle", () => Texts.Get(TextKeys.PianoGentle), Toggle("BtnGentle", () => GrownUps.GentlePiano, GrownUps.SetGentlePiano));
        AddRow("PlayTime", () => Texts.Get(TextKeys.PlayTime), Wide("BtnPlayTime", PlayTimeName, NextPlayTime, Theme.Teal));
        AddRow("FullScreen", () => Texts.Get(TextKeys.KeepFullScreen), Toggle("BtnFullScreen", () => GrownUps.KeepFullScreen, GrownUps.SetKeepFullScreen));
        // SetLanguage wraps the choice around, so the step after 3 gives 4, stored as 0, the
        // system's language.
        AddRow("Language", () => Texts.Get(TextKeys.Language), Wide("BtnLanguage", LanguageName, () => GrownUps.SetLanguage(GrownUps.LanguageChoice + 1), Theme.Orange));
        // Only shows the question; progress is cleared by its Yes button. _confirm is read at the
        // click, after BuildConfirm has set it.
        AddRow("Reset", () => Texts.Get(TextKeys.Progress), 1, Wide("BtnReset", () => Texts.Get(TextKeys.Reset), () => _confirm.SetActive(true), Theme.Red));
        foreach (var g in GrownUps.LevelGames)
        {
            var game = g;
            // Titles are found by menu position, not by game number, since the numbers skip from 7
            // to 10. A game missing from MenuOrder would give -1 and make the title lookup fail.
            int index = Array.IndexOf(GamePictures.MenuOrder, game.Game);
            // Levels are shown from 1 and stored from 0. SetLevel clamps to 1..Count, so minus at
            // level 1 changes nothing.
            AddRow("Level" + game.Game, () => Texts.GameTitles(Texts.Current)[index], 1,
                Small("BtnDown" + game.Game, "-", () => GrownUps.SetLevel(game, GrownUps.Level(game) - 1)),
                Value("Level" + game.Game + "Value", () => $"{GrownUps.Level(game)} / {game.Count}"),
                Small("BtnUp" + game.Game, "+", () => GrownUps.SetLevel(game, GrownUps.Level(game) + 1)));
        }
        BuildConfirm();
    }

    static string PlayTimeName()
    {
        int m = PlayTime.Minutes;
        return m == 0 ? Texts.Get(TextKeys.NoLimit) : string.Format(CultureInfo.InvariantCulture, Texts.Get(TextKeys.Minutes), m);
    }

    static void NextPlayTime()
    {
        var c = PlayTime.Choices;
        // The last choice wraps to the first. Minutes not among the choices give index -1, and -1
        // + 1 also lands on the first.
        PlayTime.Minutes = c[(Array.IndexOf(c, PlayTime.Minutes) + 1) % c.Length];
    }

    static string LanguageName()
    {
        int c = GrownUps.LanguageChoice;
        // LanguageNames has no entry for the system choice, so choice 1 is at index 0.
        return c == 0 ? Texts.Get(TextKeys.LangSystem) : Texts.LanguageNames[c - 1];
    }

    void AddRow(string name, Func<string> text, params SceneObject[] controls) => AddRow(name, text, 0, controls);

    void AddRow(string name, Func<string> text, int page, params SceneObject[] controls)
    {
        var row = Ui.Element(Card, "Row" + name);
        var label = Ui.Label(row, "Name", "", 44, Theme.Ink);
        label.Align = TextAlign.Left;
        Overlay.Box(label.Owner, 0, 0, NameWidth - 0.01f, 1);
        // The controls were made as children of Card; they must move into the row because PlaceRow
        // gives their boxes as fractions of it.
        foreach (var c in controls) c.SetParent(row);
        _refresh.Add(() => label.Text = text());
        _rows.Add(new Row(row, controls.ToList(), page));
    }

    SceneObject Toggle(string name, Func<bool> get, Action<bool> set)
    {
        var b = ShellUi.Button(Card, name, Theme.Green, Vector2.Zero);
        var text = Ui.Label(b.Owner, "Text", "", 48, Color.White);
        var img = b.Owner.GetComponent<Image>()!;
        // The state is read again at each click, so the button flips the stored value, not a copy
        // from when it was built.
        b.OnClick.AddListener(() => { set(!get()); Refresh(); });
        _refresh.Add(() =>
        {
            bool on = get();
            text.Text = Texts.Get(on ? TextKeys.On : TextKeys.Off);
            img.Color = on ? Theme.Green : new Color(0.6f, 0.62f, 0.68f);
            // Derived from the fill colour, so it must come after the line that sets it.
            img.OutlineColor = img.Color.Darker(0.25f);
        });
        return b.Owner;
    }

    SceneObject Small(string name, string face, Action act)
    {
        var b = ShellUi.Button(Card, name, new Color(0.45f, 0.6f, 0.85f), Vector2.Zero);
        Ui.Label(b.Owner, "Text", face, 64, Color.White);
        b.OnClick.AddListener(() => { act(); Refresh(); });
        _small.Add(b.Owner);
        return b.Owner;
    }

    /// <summary>A wide button that shows what it does.</summary>
    SceneObject Wide(string name, Func<string> face, Action act, Color color)
    {
        var b = ShellUi.Button(Card, name, color, Vector2.Zero);
        var label = Ui.Label(b.Owner, "Text", "", 44, Color.White);
        // Refreshes everything, not just this face, because an action such as changing the
        // language alters the other texts too.
        b.OnClick.AddListener(() => { act(); Refresh(); });
        _refresh.Add(() => label.Text = face());
        return b.Owner;
    }

    /// <summary>A calm box that shows a value.</summary>
    SceneObject Value(string name, Func<string> value)
    {
        var box = Ui.Image(Card, name, Color.White, ImageShape.Rounded);
        box.Roundness = 0.3f;
        box.OutlineColor = Theme.Ink.WithAlpha(0.25f);
        box.OutlineWidth = 4;
        var label = Ui.Label(box.Owner, "Text", "", 44, Theme.Ink);
        _refresh.Add(() => label.Text = value());
        return box.Owner;
    }

    void BuildConfirm()
    {
        var panel = Ui.Image(Card, "Confirm", Theme.Panel, ImageShape.Rounded);
        panel.Roundness = 0.06f;
        Overlay.Box(panel.Owner, 0, 0, 1, 1);
        // While it asks, only its own answers (and the close button) can be reached.
        LayoutTag.Add(panel.Owner, LayoutRole.Dialog);
        var q = Ui.Label(panel.Owner, "Question", "", 60, Theme.Ink);
        Overlay.Box(q.Owner, 0.08f, 0.5f, 0.92f, 0.9f);
        var yes = ShellUi.Button(panel.Owner, "BtnYes", Theme.Red, Vector2.Zero);
        var yesText = Ui.Label(yes.Owner, "Text", "", 64, Color.White);
        Overlay.Box(yes.Owner, 0.1f, 0.12f, 0.45f, 0.4f);
        // Refresh brings the level rows back to 1, the way a stored 0 is shown.
        yes.OnClick.AddListener(() => { GrownUps.ResetProgress(); panel.Owner.SetActive(false); Refresh(); });
        var no = ShellUi.Button(panel.Owner, "BtnNo", Theme.Green, Vector2.Zero);
        var noText = Ui.Label(no.Owner, "Text", "", 64, Color.White);
        Overlay.Box(no.Owner, 0.55f, 0.12f, 0.9f, 0.4f);
        no.OnClick.AddListener(() => panel.Owner.SetActive(false));
        _refresh.Add(() => { q.Text = Texts.Get(TextKeys.ResetAsk); yesText.Text = Texts.Get(TextKeys.Yes); noText.Text = Texts.Get(TextKeys.No); });
        _confirm = panel.Owner;
        _confirm.SetActive(false);
    }

    protected override void Layout(bool portrait)
    {
        var rows = _rows.Where(r => r.Page == _page).ToList();
        foreach (var r in _rows) r.Root.SetActive(r.Page == _page);
        if (portrait)
        {
            Overlay.Box(_title.Owner, 0.04f, 0.93f, 0.82f, 0.99f);
            Overlay.Box(_pageButton, 0.04f, 0.845f, 0.7f, 0.925f);
            Overlay.Corner(CloseButton, 0.9f, 0.95f);
            // Rows share 0.815 of the height, but never grow beyond a sixth of it: eight rows get
            // about 0.102 each, while five get 0.136 and leave space below.
            float top = 0.835f, h = 0.815f / Math.Max(rows.Count, 6);
            for (int i = 0; i < rows.Count; i++) PlaceRow(rows[i], 0.04f, top - (i + 1) * h, 0.96f, top - i * h);
        }
        else
        {
            Overlay.Box(_title.Owner, 0.04f, 0.84f, 0.56f, 0.98f);
            Overlay.Box(_pageButton, 0.58f, 0.855f, 0.86f, 0.965f);
            Overlay.Corner(CloseButton, 0.94f, 0.91f);
            // Rounded up, so an odd row goes to the left column: five rows split into three and
            // two. Row height is still worked out for at least four.
            int perColumn = (rows.Count + 1) / 2;
            float top = 0.8f, h = 0.78f / Math.Max(perColumn, 4);
            for (int i = 0; i < rows.Count; i++)
            {
                int col = i / perColumn, r = i % perColumn;
                float x0 = col == 0 ? 0.03f : 0.52f;
                PlaceRow(rows[i], x0, top - (r + 1) * h, x0 + 0.45f, top - r * h);
            }
        }
    }

    /// <summary>The name on the left; the controls share the right part, a value a little wider than a small button.</summary>
    void PlaceRow(Row row, float x0, float y0, float x1, float y1)
    {
        Overlay.Box(row.Root, x0, y0, x1, y1);
        // Widths follow the weights. Minus, value and plus weigh 1 + 1.3 + 1 = 3.3, so of the 0.64
        // beside the name a small button gets about 0.194 and the value 0.252. A lone control gets
        // it all.
        float x = NameWidth, unit = (1 - x) / row.Controls.Sum(Weight);
        foreach (var c in row.Controls)
        {
            float w = unit * Weight(c);
            Overlay.Box(c, x + 0.005f, 0.06f, x + w - 0.005f, 0.94f);
            x += w;
        }
    }

    /// <summary>The part of a row its name takes; the narrow 4:3 and tiny windows need the rest for the buttons.</summary>
    const float NameWidth = 0.36f;

    float Weight(SceneObject o) => _small.Contains(o) ? 1f : 1.3f;

    public void Refresh()
    {
        // The title has no updater in _refresh, so it is set here.
        _title.Text = Texts.Get(TextKeys.CornerTitle);
        foreach (var r in _refresh) r();
    }

    /// <summary>Esc first takes back the question about resetting, then closes.</summary>
    protected override void OnEscape()
    {
        // The base class stops after OnEscape for that frame, so closing the corner from here
        // takes a second press.
        if (_confirm.ActiveSelf) _confirm.SetActive(false);
        else Close();
    }
}
