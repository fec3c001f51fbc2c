using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Piano;

/// <summary>
/// The piano game: lays out the current song as a strip of note cells, lights the current note,
/// gives 5 seconds per note, advances on the right key, restarts the song after a wrong key or a
/// timeout, and at the last note stores the next level and opens the win overlay. Hints and a free
/// piano are one button away.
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
    public int POS_NOTA_ACTUAL = -1;
    public int NOTES_TO_WIN = 12;
    public SceneObject? piano3D;
    public SceneObject? RELOAD_LAYER;
    public int TOTAL_LEVELS;
    public int LEVEL;
    public const float _TIME_PROGRESS_BAR = 5f;
    public float timeLeft = 5f;
    public Image? progress_bar;
    public SceneObject? timerObject;
    public Color32[] arrayColors = [];
    public bool HELP_ACTIVE;
    public SceneObject? helpButton;
    public SceneObject? freeButton;
    public SceneObject? PanelNotes;
    public bool _FREE_MODE;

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

        TOTAL_LEVELS = Config.SongCount;
        LEVEL = TOTAL_LEVELS > 0 ? Settings.GetLevel(ProgressKey, TOTAL_LEVELS) : 0;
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
        timeLeft -= Time.DeltaTime;
        if (progress_bar != null) progress_bar.FillAmount = Math.Max(0f, timeLeft / _TIME_PROGRESS_BAR);
        if (timeLeft >= 0) return;
        if (Gentle) MoveOnByTime();
        else StartCoroutine(Reset(true));
    }

    /// <summary>
    /// The gentle piano's timeout: the due key plays itself and the song goes on. The last note
    /// waits for the child, so a song is only ever won by the child's own key.
    /// </summary>
    void MoveOnByTime()
    {
        int k = CurrentSong[POS_NOTA_ACTUAL] - 1;
        Nudge(DueKey());
        timeLeft = _TIME_PROGRESS_BAR;
        if (POS_NOTA_ACTUAL + 1 == NOTES_TO_WIN) return;
        Audio_control.instance?.play_piano_sound(k);
        StopGame();
        // No key is released here to pass the hint on: it moves with the song.
        bool hints = HELP_ACTIVE;
        if (hints) stop_all_key_hint();
        NextNota();
        if (hints) play_key_hint();
    }

    Piano_key_control? DueKey()
    {
        int k = CurrentSong[POS_NOTA_ACTUAL] - 1;
        return k >= 0 && k < piano_key_control_script_array.Length ? piano_key_control_script_array[k] : null;
    }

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
        POS_NOTA_ACTUAL = -1;
        var song = CurrentSong;
        NOTES_TO_WIN = song.Length;
        if (templateNota != null && zonaNotas != null)
        {
            foreach (var note in song)
            {
                var cell = templateNota.Copy(zonaNotas);
                cell.Find(Config.NoteNames[note - 1])?.SetActive(true);
                var label = cell.Find("txt")?.GetComponent<Label>();
                if (label != null)
                {
                    label.Text = Config.NoteLabels[note - 1];
                    if (note - 1 < arrayColors.Length) label.Color = arrayColors[note - 1].ToColor();
                }
                cell.SetActive(true);
                cell.LocalScale = Vector3.One;
            }
        }
        _rebuilding = false;
        ForceResetAllKeys();
        NextNota();
    }

    public void NextNota()
    {
        if (POS_NOTA_ACTUAL + 1 != NOTES_TO_WIN)
        {
            POS_NOTA_ACTUAL += 1;
            if (zonaNotas != null && POS_NOTA_ACTUAL < zonaNotas.ChildCount)
            {
                var c = zonaNotas.GetChild(POS_NOTA_ACTUAL);
                if (timerObject != null)
                {
                    var anchor = c.Find("posTimer") ?? c;
                    timerObject.SetParent(anchor);
                    if (timerObject.Rect != null) timerObject.Rect.AnchoredPosition = Vector2.Zero;
                    else timerObject.LocalPosition = Vector3.Zero;
                    timerObject.SetActive(true);
                }
                c.Find("tecla")?.SetActive(true);
                if (POS_NOTA_ACTUAL > 0) zonaNotas.GetChild(POS_NOTA_ACTUAL - 1).SetActive(false);
                LayoutStrip();
            }
            timeLeft = _TIME_PROGRESS_BAR;
            if (progress_bar != null) progress_bar.FillAmount = 1f;
            if (POS_NOTA_ACTUAL == 0) Invoke(StartGame, 0.5f);
            else StartGame();
        }
        else
        {
            Log.Info("You WIn!!!");
            LEVEL = TOTAL_LEVELS > 0 ? (LEVEL + 1) % TOTAL_LEVELS : 0;
            Settings.SetProgress(ProgressKey, LEVEL);
            StartCoroutine(OpenWinLayer(3));
            Config.game_statu = Game_statu.stop;
            _STOP_GAME = true;
        }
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
        var song = CurrentSong;
        if (POS_NOTA_ACTUAL < 0 || POS_NOTA_ACTUAL >= song.Length) return;
        StopGame();
        if (song[POS_NOTA_ACTUAL] == numTecla + 1) NextNota();
        else if (Gentle) WaitForTheRightKey();
        else StartCoroutine(Reset(true));
    }

    /// <summary>The gentle answer to a wrong key: a soft "no", the key that was due wiggles, the song waits on its clock.</summary>
    void WaitForTheRightKey()
    {
        Sounds.Refuse(null);
        Nudge(DueKey());
        StartGame();
    }

    public void play_key_hint()
    {
        if (_STOP_GAME) return;
        var song = CurrentSong;
        if (POS_NOTA_ACTUAL < 0 || POS_NOTA_ACTUAL >= song.Length) return;
        int k = song[POS_NOTA_ACTUAL] - 1;
        if (k >= 0 && k < piano_key_control_script_array.Length) piano_key_control_script_array[k].start_shake();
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
