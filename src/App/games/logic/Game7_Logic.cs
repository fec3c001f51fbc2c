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
    /// <summary>The cube colours; a cube's colour in the puzzle is an index into these.</summary>
    public Material[] arrayMaterials
    {
        get => _materials;
        set
        {
            _materials = value;
            puzzle.SetColourCount(value.Length);
        }
    }
    public string[] nomAlturesCubo = ["altura1", "altura2", "altura3"];
    /// <summary>The puzzle's rules and its draws; the option order and the pattern are views of it.</summary>
    public readonly TowerPuzzle puzzle = new(GameRandom.Range, 0);
    public int[] posOpcions { get => puzzle.Order; set => puzzle.Order = value; }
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
    /// <summary>The tower's layers and cubes, and each picture's layers and cells, as the scene made them.</summary>
    public readonly CubeLayers<MeshRenderer> towerCubes = new();
    public readonly CubeLayers<Image>[] pictureCubes = [new(), new(), new(), new()];

    Material[] _materials = [];

    /// <summary>Six cubes among fifteen places; a layer takes the first nine after a shuffle.</summary>
    public int[] cubePattern { get => puzzle.Pattern; set => puzzle.Pattern = value; }

    /// <summary>How many wrong pictures had to be drawn again because they matched the tower.</summary>
    public int RedrawnWrongPanels => puzzle.Redrawn;

    public const float RightStep = TowerPuzzle.RightStep;
    public const float WrongCost = TowerPuzzle.WrongCost;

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
    public static int LayerCount => TowerPuzzle.LayerCount(MainMenu.DIFFICULTY);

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
        for (int i = 0; i < TowerPuzzle.MaxLayers; i++)
        {
            bool shown = i < layers;
            towerCubes.Layers[i]?.SetActive(shown);
            foreach (var picture in pictureCubes)
            {
                var layer = picture.Layers[i];
                if (layer == null) continue;
                layer.SetActive(shown);
                if (shown && layer.Rect != null) LogicScene.PlaceLayer(layer.Rect, i, layers);
            }
        }
    }

    /// <summary>Builds a new puzzle: shuffles the options, draws the tower and its right picture, then the wrong ones.</summary>
    public void CrearNivel()
    {
        int layers = LayerCount;
        int stuck = puzzle.Build(layers);
        for (int n = 0; n < stuck; n++)
            Log.Warning("Game7_Logic: a wrong picture still equals the tower after " + TowerPuzzle.MaxRedraws + " draws");

        for (int i = 0; i < layers; i++)
            for (int j = 0; j < TowerPuzzle.Cells; j++)
            {
                int colour = puzzle.Tower[i, j];
                if (towerCubes.Cells[i, j] is { } cube)
                {
                    if (colour != TowerPuzzle.Empty) cube.Material = arrayMaterials[colour];
                    cube.Owner.SetActive(colour != TowerPuzzle.Empty);
                }
                for (int k = 0; k < pictureCubes.Length; k++)
                    if (pictureCubes[k].Cells[i, j] is { } cell)
                    {
                        int c = puzzle.Picture[k][i, j];
                        if (c != TowerPuzzle.Empty) cell.Color = arrayMaterials[c].Color;
                        cell.Owner.SetActive(c != TowerPuzzle.Empty);
                    }
            }

        // Every picture back as new: shown, its frame still and its help undone.
        foreach (var panel in arrayOpCubos)
        {
            var parent = panel.Parent;
            parent?.SetActive(true);
            if (parent?.GetComponent<PanelFrame>() is { } frame) frame.StopAndReset();
            if (parent?.GetComponent<Image>() is { } own) own.Enabled = true;
            panel.SetActive(true);
        }

        screenScale?.SetActive(true);
        _STOP_GAME = false;
        loadingLayer?.SetActive(false);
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
        bool acierto = puzzle.IsRight(numTouch);
        var frame = arrayOpCubos[numTouch].Parent?.GetComponent<PanelFrame>();
        if (imgProgreso != null) imgProgreso.FillAmount = TowerPuzzle.ProgressAfter(imgProgreso.FillAmount, acierto, MainMenu.DIFFICULTY);
        if (acierto)
        {
            frame?.Celebrate();
            audioSrc?.PlayOneShot(soundAcierto);
        }
        else
        {
            frame?.Shake();
            audioSrc?.PlayOneShot(soundFallo);
        }
        StartCoroutine(AnimClick(acierto));
    }

    public void OnClickHelp()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        var (a, b) = puzzle.HiddenByHelp;
        arrayOpCubos[a].Parent?.SetActive(false);
        arrayOpCubos[b].Parent?.SetActive(false);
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
