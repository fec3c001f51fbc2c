using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Logic;

/// <summary>
/// The cube-tower puzzle: a random tower of coloured cubes, four flat pictures of its layers
/// (one exact, three wrong), a slider that turns the tower, and a bar that nine right answers fill.
/// Nothing is stored between visits.
/// </summary>
public sealed class Game7_Logic : Component
{
    public SceneObject? screenScale;
    public SceneObject[] arrayOpCubos = new SceneObject[4];
    public SceneObject? torreCubos;
    public Material[] arrayMaterials = [];
    public string[] nomAlturesCubo = ["altura1", "altura2", "altura3"];
    public int[] posOpcions = [0, 1, 2, 3];
    public bool _STOP_GAME = true;
    public SceneObject? WinLayer;
    public Image? imgProgreso;
    public AudioClip? soundAcierto;
    public AudioClip? soundFallo;
    public AudioClip? soundWinIni;
    public AudioClip? soundTouch;
    public AudioSource? audioSrc;
    public SceneObject? posFinalCamera;
    public Vector3 posInicialCamera;
    public Vector3 rotationInicialCamera;
    public SceneObject? cameraMove;
    public SceneObject? cameraFotos;
    public SceneObject? loadingLayer;
    public Slider? mainSlider;
    public SceneObject? zonaRotar;
    public SceneObject? left, right;

    /// <summary>Six cubes among fifteen places; a layer takes the first nine after a shuffle.</summary>
    public int[] cubePattern = [0, 1, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0];

    /// <summary>How many wrong pictures had to be drawn again because they matched the tower.</summary>
    public int RedrawnWrongPanels { get; private set; }

    /// <summary>A wrong picture equal to the tower is drawn again at most this often (only a degenerate pattern gets there).</summary>
    const int MaxRedraws = 200;

    public const float RightStep = 0.12f;
    public const float WrongCost = 0.05f;

    public float Progress => imgProgreso?.FillAmount ?? 0f;

    /// <summary>Views narrower than 1.4 get the pictures smaller.</summary>
    public static float ScaleForAspect(float aspect) => aspect < 1.4f ? 0.85f : 1f;

    public override void Start()
    {
        var cam = Camera.Main;
        if ((cam?.Aspect ?? Screen.Aspect) < 1.4f && screenScale != null)
            screenScale.LocalScale = new Vector3(ScaleForAspect(cam?.Aspect ?? Screen.Aspect), ScaleForAspect(cam?.Aspect ?? Screen.Aspect), 1f);
        audioSrc = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        if (cameraMove != null)
        {
            posInicialCamera = cameraMove.Position;
            rotationInicialCamera = Degrees360(cameraMove.EulerAngles);
        }
    }

    static Vector3 Degrees360(Vector3 e) =>
        new(MathUtil.Repeat(e.X, 360f) % 360f, MathUtil.Repeat(e.Y, 360f) % 360f, MathUtil.Repeat(e.Z, 360f) % 360f);

    /// <summary>The number of layers a puzzle has at the current difficulty.</summary>
    public static int LayerCount => MainMenu.DIFFICULTY != 0 ? 3 : 2;

    /// <summary>Starts the game once the difficulty is chosen (the same tap does both).</summary>
    public void InitGame()
    {
        ShowLayers(LayerCount);
        CrearNivel();
    }

    /// <summary>
    /// The easy variant never fills the top layer, so it is not shown at all, in the tower or in
    /// the pictures; the pictures then give their two layers the room of three.
    /// </summary>
    void ShowLayers(int layers)
    {
        for (int i = 0; i < nomAlturesCubo.Length; i++)
        {
            bool shown = i < layers;
            torreCubos?.Find(nomAlturesCubo[i])?.SetActive(shown);
            foreach (var panel in arrayOpCubos)
            {
                var layer = panel?.Find(nomAlturesCubo[i]);
                if (layer == null) continue;
                layer.SetActive(shown);
                if (shown && layer.Rect != null) LogicScene.PlaceLayer(layer.Rect, i, layers);
            }
        }
    }

    /// <summary>Builds a new puzzle: shuffles the options, draws the tower and its right picture, then the wrong ones.</summary>
    public void CrearNivel()
    {
        GameHelper.RandomizeArray(posOpcions);
        int layers = LayerCount;

        for (int i = 0; i < layers; i++)
        {
            GameHelper.RandomizeArray(cubePattern);
            for (int j = 0; j < 9; j++)
            {
                string cell = nomAlturesCubo[i] + "/" + (j + 1);
                bool cube = cubePattern[j] == 1;
                var towerCell = torreCubos?.Find(cell);
                if (cube)
                {
                    GameHelper.RandomizeArray(arrayMaterials);
                    var mr = towerCell?.GetComponent<MeshRenderer>();
                    if (mr != null) mr.Material = arrayMaterials[0];
                }
                towerCell?.SetActive(cube);
                for (int k = 0; k < arrayOpCubos.Length; k++)
                {
                    var panel = arrayOpCubos[k];
                    var parent = panel.Parent;
                    parent?.SetActive(true);
                    var pc = panel.Find(cell);
                    if (cube && pc?.GetComponent<Image>() is { } img) img.Color = arrayMaterials[0].Color;
                    pc?.SetActive(cube);
                    if (parent?.GetComponent<PanelFrame>() is { } frame) frame.StopAndReset();
                    if (parent?.GetComponent<Image>() is { } own) own.Enabled = true;
                    panel.SetActive(true);
                }
            }
        }

        for (int i = 0; i < layers; i++)
        {
            GameHelper.RandomizeArray(cubePattern);
            for (int j = 0; j < 9; j++)
                for (int w = 1; w <= 3; w++)
                    PaintWrongCell(arrayOpCubos[posOpcions[w]], i, j);
        }

        // A wrong picture may come out identical to the tower; a child who taps it would be told
        // it is wrong. Such a picture is drawn again, with a pattern of its own.
        for (int w = 1; w <= 3; w++)
        {
            var panel = arrayOpCubos[posOpcions[w]];
            int tries = 0;
            while (PictureEqualsTower(panel, layers))
            {
                if (++tries > MaxRedraws)
                {
                    Log.Warning("Game7_Logic: a wrong picture still equals the tower after " + MaxRedraws + " draws");
                    break;
                }
                RedrawnWrongPanels++;
                for (int i = 0; i < layers; i++)
                {
                    GameHelper.RandomizeArray(cubePattern);
                    for (int j = 0; j < 9; j++) PaintWrongCell(panel, i, j);
                }
            }
        }

        screenScale?.SetActive(true);
        _STOP_GAME = false;
        loadingLayer?.SetActive(false);
    }

    void PaintWrongCell(SceneObject panel, int layer, int j)
    {
        GameHelper.RandomizeArray(arrayMaterials);
        bool cube = cubePattern[j] == 1;
        var pc = panel.Find(nomAlturesCubo[layer] + "/" + (j + 1));
        if (cube && pc?.GetComponent<Image>() is { } img) img.Color = arrayMaterials[0].Color;
        pc?.SetActive(cube);
    }

    /// <summary>Whether a picture shows the tower's layers cell for cell and colour for colour.</summary>
    public bool PictureEqualsTower(SceneObject panel, int layers)
    {
        if (torreCubos == null) return false;
        for (int i = 0; i < layers; i++)
            for (int j = 0; j < 9; j++)
            {
                string cell = nomAlturesCubo[i] + "/" + (j + 1);
                var t = torreCubos.Find(cell);
                var p = panel.Find(cell);
                if (t == null || p == null) return false;
                if (t.ActiveSelf != p.ActiveSelf) return false;
                if (!t.ActiveSelf) continue;
                var tc = t.GetComponent<MeshRenderer>()?.Material.Color;
                var pcol = p.GetComponent<Image>()?.Color;
                if (tc != pcol) return false;
            }
        return true;
    }

    /// <summary>The slider turns the tower; the arrow hints hide at the slider's ends.</summary>
    public void OnChangeSlider()
    {
        if (mainSlider == null) return;
        float v = mainSlider.Value;
        if (zonaRotar != null) zonaRotar.EulerAngles = new Vector3(0, v, 0);
        left?.SetActive(true);
        right?.SetActive(true);
        if (v < mainSlider.MinValue + 5) right?.SetActive(false);
        if (v > mainSlider.MaxValue - 5) left?.SetActive(false);
    }

    public void OnClickOption(int numTouch)
    {
        if (_STOP_GAME) return;
        if (numTouch < 0 || numTouch >= arrayOpCubos.Length)
        {
            Log.Warning("Game7_Logic: no answer picture " + numTouch);
            return;
        }
        _STOP_GAME = true;
        bool acierto = numTouch == posOpcions[0];
        var frame = arrayOpCubos[numTouch].Parent?.GetComponent<PanelFrame>();
        if (acierto)
        {
            if (imgProgreso != null) imgProgreso.FillAmount = Math.Clamp(imgProgreso.FillAmount + RightStep, 0f, 1f);
            frame?.Celebrate();
            audioSrc?.PlayOneShot(soundAcierto);
        }
        else
        {
            if (MainMenu.DIFFICULTY == 1 && imgProgreso != null)
                imgProgreso.FillAmount = Math.Clamp(imgProgreso.FillAmount - WrongCost, 0f, 1f);
            frame?.Shake();
            audioSrc?.PlayOneShot(soundFallo);
        }
        StartCoroutine(AnimClick(acierto));
    }

    public void OnClickHelp()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        arrayOpCubos[posOpcions[2]].Parent?.SetActive(false);
        arrayOpCubos[posOpcions[3]].Parent?.SetActive(false);
    }

    IEnumerator AnimClick(bool acierto)
    {
        if (mainSlider != null)
        {
            mainSlider.Value = -30;
            mainSlider.Interactable = false;
        }
        cameraFotos?.SetActive(false);
        if (cameraMove != null && posFinalCamera != null)
        {
            cameraMove.MoveTo(posFinalCamera.Position, 3f);
            cameraMove.RotateTo(Degrees360(posFinalCamera.EulerAngles), 3f);
        }
        yield return new WaitForSeconds(2.5f);

        if (cameraMove != null)
        {
            cameraMove.MoveTo(posInicialCamera, 2f);
            cameraMove.RotateTo(rotationInicialCamera, 2f);
        }
        yield return new WaitForSeconds(0.5f);

        if (acierto && Progress < 1f) loadingLayer?.SetActive(true);
        yield return new WaitForSeconds(1f);

        if (Progress >= 1f)
        {
            StartCoroutine(OpenWinLayer(2f));
            yield break;
        }
        cameraFotos?.SetActive(true);
        if (mainSlider != null) mainSlider.Interactable = true;
        if (acierto) CrearNivel();
        else _STOP_GAME = false;
    }

    IEnumerator OpenWinLayer(float time)
    {
        audioSrc?.PlayOneShot(soundWinIni);
        yield return new WaitForSeconds(time);
        WinLayer?.SetActive(true);
    }
}
