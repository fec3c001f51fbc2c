using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Piano;

/// <summary>
/// The piano game: lays out the current song as a strip of note cells, lights the current note,
/// gives 5 seconds per note, advances on the right key, restarts the song after a wrong key or a
/// timeout, and at the last note stores the next level and opens the win overlay. Hints and a free
/// piano are one button away. What a press or the clock means is <see cref="SongProgress"/>'s
/// answer; this shows it.
/// </summary>
public sealed class Play_control : Component
{
    public const string ProgressKey = "GAME5_PIANO";
    /// <summary>1: a wrong key is answered softly and the song waits for the right one, instead of starting again.</summary>
    public const string GentleKey = "PIANO_GENTLE";
    public static bool Gentle => Settings.GetInt(GentleKey, 0) == 1;

    public Piano_key_control[] piano_key_control_script_array = [];
    public static Play_control? instance { get => SceneSingle<Play_control>.Value; set => SceneSingle<Play_control>.Value = value; }
    public SceneObject? WinLayer;
    public bool _STOP_GAME = true;
    public SceneObject? templateNota;
    public SceneObject? zonaNotas;
    public int POS_NOTA_ACTUAL => _song.Position;
    public int NOTES_TO_WIN => _song.Length;
    public SceneObject? piano3D;
    public SceneObject? RELOAD_LAYER;
    public int TOTAL_LEVELS => _song.LevelCount;
    public int LEVEL => _song.Level;
    public const float _TIME_PROGRESS_BAR = SongProgress.SecondsPerNote;
    public float timeLeft { get => _song.TimeLeft; set => _song.TimeLeft = value; }
    public Image? progress_bar;
    public SceneObject? timerObject;
    public Color32[] arrayColors = [];
    public bool HELP_ACTIVE;
    public SceneObject? helpButton;
    public SceneObject? freeButton;
    public SceneObject? PanelNotes;
    public bool _FREE_MODE;

    /// <summary>The song being taught; the real one is made when the scene starts.</summary>
    SongProgress _song = new(0, 0, false);

    /// <summary>Between destroying the old strip and building the new one no press is judged.</summary>
    bool _rebuilding;

    /// <summary>Help was asked for while the song was not ready: its hint is owed when it is.</summary>
    bool _hintOwed;

    /// <summary>Strip layout: cell pitch in canvas units; cells past the panel are not drawn.</summary>
    public float CellPitch = 172f;
    public float StripMargin = 24f;

    public int[] CurrentSong => Config.Song(Config.practice_song_index);

    public override void Awake()
    {
        instance = this;
        if (Audio_control.instance == null || Audio_control.instance.IsDestroyed)
            Audio_control.instance = Scene.FindComponent<Audio_control>();
        _ = new Config();
        Config.game_statu = Game_statu.stop;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Vertical field of view that keeps the piano in view on every screen shape.</summary>
    public static float FieldOfViewFor(float aspect) =>
        aspect >= 2.2f ? 56f : aspect >= 1.7f ? 62f : aspect >= 1.5f ? 64f : 72f;

    public override void Start()
    {
        var cam = Camera.Main;
        if (cam != null) cam.FieldOfView = FieldOfViewFor(cam.Aspect);

        int total = Config.SongCount;
        _song = new SongProgress(total > 0 ? Settings.GetLevel(ProgressKey, total) : 0, total, Gentle);
        Config.practice_song_index = LEVEL;

        HELP_ACTIVE = false;
        helpButton?.SetActive(true);
        Config.game_statu = Game_statu.stop;
        if (TOTAL_LEVELS == 0)
        {
            // Without songs the piano still plays freely.
            Log.Error("No songs to play; the piano is free.");
            EnterFreePiano();
            return;
        }
        CreatePartiture();
    }

    public override void Update()
    {
        if (_STOP_GAME || _FREE_MODE) return;
        int due = _song.DueKey;
        var step = _song.Tick(Time.DeltaTime);
        // The frame the time runs out the bar shows it empty, even where a new clock has started.
        if (progress_bar != null) progress_bar.FillAmount = step == NoteStep.None ? _song.Fill : 0f;
        switch (step)
        {
            case NoteStep.Restart:
                StartCoroutine(Reset(true));
                break;
            case NoteStep.Held:
                Nudge(KeyAt(due));
                break;
            case NoteStep.MovedOn:
                MovedOnByTime(due);
                break;
        }
    }

    /// <summary>
    /// The gentle piano's timeout: the key that was due plays itself and the song has gone on.
    /// (The last note waits for the child, so a song is only ever won by the child's own key.)
    /// </summary>
    void MovedOnByTime(int key)
    {
        Nudge(KeyAt(key));
        Audio_control.instance?.play_piano_sound(key);
        StopGame();
        // No key is released here to pass the hint on: it moves with the song.
        bool hints = HELP_ACTIVE;
        if (hints) stop_all_key_hint();
        ShowStep(NoteStep.Next);
        if (hints) play_key_hint();
    }

    Piano_key_control? KeyAt(int key) =>
        key >= 0 && key < piano_key_control_script_array.Length ? piano_key_control_script_array[key] : null;

    /// <summary>A short wiggle of a key; a key showing the hint is already moving (and two movers would fight).</summary>
    static void Nudge(Piano_key_control? key)
    {
        if (key != null && !key.is_shaking) Wiggle.Start(key.Owner);
    }

    // ---- the score strip ----

    public void CreatePartiture()
    {
        _STOP_GAME = true;
        SetPianoAnimation(false);
        var song = CurrentSong;
        _song.Begin(song);
        if (templateNota != null && zonaNotas != null)
        {
            foreach (var note in song)
            {
                var cell = templateNota.Copy(zonaNotas);
                int key = Note.KeyOf(note);
                var parts = cell.GetComponent<NoteCell>();
                parts?.notes[key].SetActive(true);
                if (parts?.label is { } label)
                {
                    label.Text = Config.NoteLabels[key];
                    if (key < arrayColors.Length) label.Color = arrayColors[key].ToColor();
                }
                cell.SetActive(true);
                cell.LocalScale = Vector3.One;
            }
        }
        _rebuilding = false;
        ForceResetAllKeys();
        NextNota();
    }

    public void NextNota() => ShowStep(_song.Advance());

    /// <summary>Shows the note that has become due, or the win.</summary>
    void ShowStep(NoteStep step)
    {
        if (step == NoteStep.Won)
        {
            Log.Info("You WIn!!!");
            Settings.SetProgress(ProgressKey, LEVEL);
            StartCoroutine(OpenWinLayer(3));
            Config.game_statu = Game_statu.stop;
            _STOP_GAME = true;
            return;
        }
        if (zonaNotas != null && POS_NOTA_ACTUAL < zonaNotas.ChildCount)
        {
            var c = zonaNotas.GetChild(POS_NOTA_ACTUAL);
            var parts = c.GetComponent<NoteCell>();
            if (timerObject != null)
            {
                var anchor = parts?.timerAnchor ?? c;
                timerObject.SetParent(anchor);
                if (timerObject.Rect != null) timerObject.Rect.AnchoredPosition = Vector2.Zero;
                else timerObject.LocalPosition = Vector3.Zero;
                timerObject.SetActive(true);
            }
            parts?.light?.SetActive(true);
            if (POS_NOTA_ACTUAL > 0) zonaNotas.GetChild(POS_NOTA_ACTUAL - 1).SetActive(false);
            LayoutStrip();
        }
        if (progress_bar != null) progress_bar.FillAmount = 1f;
        if (POS_NOTA_ACTUAL == 0) Invoke(StartGame, 0.5f);
        else StartGame();
    }

    /// <summary>Lays the cells still to play from the left; the current note comes first.</summary>
    void LayoutStrip()
    {
        if (zonaNotas?.Rect == null) return;
        float width = zonaNotas.Rect.Size.X;
        int slot = 0;
        for (int i = 0; i < zonaNotas.ChildCount; i++)
        {
            var c = zonaNotas.GetChild(i);
            if (!c.ActiveSelf || c.Rect == null) continue;
            float x = StripMargin + slot * CellPitch;
            c.Rect.AnchorMin = c.Rect.AnchorMax = new Vector2(0, 0.5f);
            c.Rect.Pivot = new Vector2(0, 0.5f);
            c.Rect.AnchoredPosition = new Vector2(x, 0);
            // Cells that would stick out of the panel wait, unseen, for their turn.
            c.Rect.VisualScale = x + c.Rect.SizeDelta.X <= width - StripMargin * 0.5f ? 1f : 0f;
            slot++;
        }
    }

    public void StartGame()
    {
        Config.game_statu = HELP_ACTIVE ? Game_statu.play_practice : Game_statu.play_free;
        _STOP_GAME = false;
        // Without this, help tapped early left every key silent (only a shaking key plays).
        if (_hintOwed && HELP_ACTIVE) play_key_hint();
        _hintOwed = false;
    }

    public void StopGame()
    {
        _STOP_GAME = true;
        Config.game_statu = Game_statu.stop;
    }

    // ---- keys ----

    public void TouchTecla(int numTecla)
    {
        if (_FREE_MODE || _rebuilding) return;
        var step = _song.Press(numTecla);
        if (step == NoteStep.None) return;
        StopGame();
        switch (step)
        {
            case NoteStep.Refused:
                WaitForTheRightKey();
                break;
            case NoteStep.Restart:
                StartCoroutine(Reset(true));
                break;
            default:
                ShowStep(step);
                break;
        }
    }

    /// <summary>The gentle answer to a wrong key: a soft "no", the key that was due wiggles, the song waits on its clock.</summary>
    void WaitForTheRightKey()
    {
        Sounds.Refuse(null);
        Nudge(KeyAt(_song.DueKey));
        StartGame();
    }

    public void play_key_hint()
    {
        if (_STOP_GAME) return;
        KeyAt(_song.DueKey)?.start_shake();
    }

    public void stop_all_key_hint()
    {
        foreach (var k in piano_key_control_script_array)
            if (k.is_shaking) k.stop_shake();
    }

    public void StopAllKeys()
    {
        for (int i = 0; i < piano_key_control_script_array.Length; i++) piano_key_control_script_array[i].OnTeclaExit();
    }

    public void ForceResetAllKeys()
    {
        foreach (var k in piano_key_control_script_array) k.ForceReset();
    }

    // ---- buttons ----

    public void ShowHelp()
    {
        Audio_control.instance?.play_btn_sound();
        helpButton?.SetActive(false);
        Config.game_statu = Game_statu.play_practice;
        HELP_ACTIVE = true;
        stop_all_key_hint();
        play_key_hint();
        _hintOwed = _STOP_GAME;
    }

    public void OnClickFreePiano()
    {
        if (_STOP_GAME) return;
        Audio_control.instance?.play_btn_sound();
        _STOP_GAME = true;
        var guidedMark = freeButton != null && freeButton.ChildCount > 1 ? freeButton.GetChild(1) : null;
        if (guidedMark != null && !guidedMark.ActiveSelf)
        {
            Config.game_statu = Game_statu.play_free;
            HELP_ACTIVE = false;
            _FREE_MODE = false;
            PanelNotes?.SetActive(true);
            StartCoroutine(Reset(false));
        }
        else EnterFreePiano();
    }

    void EnterFreePiano()
    {
        stop_all_key_hint();
        if (freeButton != null && freeButton.ChildCount > 1) freeButton.GetChild(1).SetActive(false);
        helpButton?.SetActive(false);
        Config.game_statu = Game_statu.play_free;
        HELP_ACTIVE = false;
        _FREE_MODE = true;
        PanelNotes?.SetActive(false);
        _STOP_GAME = false;
    }

    // ---- timed sequences ----

    public IEnumerator Reset(bool esError)
    {
        if (esError) RELOAD_LAYER?.SetActive(true);
        stop_all_key_hint();
        _STOP_GAME = true;
        timeLeft = _TIME_PROGRESS_BAR;
        if (esError)
        {
            Audio_control.instance?.play_btn_lose();
            Config.game_statu = Game_statu.stop;
            yield return new WaitForSeconds(0.1f);
            ForceResetAllKeys();
            SetPianoAnimation(true);
            yield return new WaitForSeconds(1.5f);
            ForceResetAllKeys();
        }
        if (timerObject != null)
        {
            timerObject.SetActive(false);
            timerObject.SetParent(Owner);
        }
        _rebuilding = true;
        if (zonaNotas != null)
            for (int i = 0; i < zonaNotas.ChildCount; i++) zonaNotas.GetChild(i).Destroy();
        yield return new WaitForSeconds(0.5f);
        CreatePartiture();
        yield return new WaitForSeconds(0.8f);
        if (HELP_ACTIVE)
        {
            stop_all_key_hint();
            play_key_hint();
        }
        RELOAD_LAYER?.SetActive(false);
        if (!esError)
        {
            if (freeButton != null && freeButton.ChildCount > 1) freeButton.GetChild(1).SetActive(true);
            helpButton?.SetActive(true);
        }
    }

    public IEnumerator OpenWinLayer(int time)
    {
        Audio_control.instance?.play_applaud_sound();
        yield return new WaitForSeconds(time);
        WinLayer?.SetActive(true);
    }

    void SetPianoAnimation(bool on)
    {
        var anim = piano3D?.GetComponent<ShakeAnimation>();
        if (anim == null) return;
        anim.Enabled = on;
        if (on) anim.Restart();
    }
}
