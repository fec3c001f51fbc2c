using System.Collections;
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// The win celebration: the robot glides in, three fanfares play at 0, 3 and 8 s, the buttons
/// appear at 3 s, and from then on a touch on the robot gives it a new face and posture.
/// </summary>
public sealed class WinGame : Component
{
    public SceneObject? btnReset;
    public SceneObject? btnExit;
    public SceneObject? robot;
    public SceneObject? spineRobot;
    /// <summary>The robot's head, under which its face mesh sits.</summary>
    public SceneObject? robotHead;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public bool activatedTouchRobot;
    public AudioClip? soundWin1, soundWin2, soundWin3;
    public AudioSource? audioSrc;

    public override void Start()
    {
        audioSrc = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        StartCoroutine(showMenu());
        if (robot != null)
        {
            float h = Screen.Height;
            var p = robot.Position;
            robot.MoveTo(new Vector3(p.X, p.Y, 2f * h / 1080f), 6f);
            skinnedMeshRenderer = robotHead?.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        }
    }

    IEnumerator showMenu()
    {
        audioSrc?.PlayOneShot(soundWin1);
        yield return new WaitForSeconds(3f);
        btnReset?.SetActive(true);
        btnExit?.SetActive(true);
        activatedTouchRobot = true;
        audioSrc?.PlayOneShot(soundWin2);
        yield return new WaitForSeconds(5f);
        audioSrc?.PlayOneShot(soundWin3);
    }

    public void ClickRobot()
    {
        if (!activatedTouchRobot) return;
        if (skinnedMeshRenderer != null)
            for (int i = 0; i <= 10; i++) skinnedMeshRenderer.SetBlendShapeWeight(i, GameRandom.Range(0f, 100f));
        if (spineRobot != null) spineRobot.LocalPosition = new Vector3(0, GameRandom.Range(-0.2f, 0.35f), 0);
    }

    public void clickContinue()
    {
        GameHelper.ShowIntestitial();
        resetScene();
    }

    public void clickExit()
    {
        GameHelper.ShowIntestitial();
        SceneManager.LoadScene("MainMenu");
    }

    void resetScene() => SceneManager.LoadScene(SceneManager.ActiveSceneName);
}
