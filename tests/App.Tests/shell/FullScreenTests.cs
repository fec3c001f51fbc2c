/*
 * Checks when a full-screen request acts at once and when it must first pass the grown-ups' gate.
 * Window prepares the stored switch and the starting state, and puts a recorder in place of the
 * real window switch; the tests then call FullScreen.Request and read the recorded list, the gate
 * and IsOn. The last test taps the corner's own button and checks what is stored.
 */
using System.Globalization;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>The corner's "keep full screen": leaving full screen goes through the gate.</summary>
public class FullScreenTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// block.
    /// </summary>
    static (TestHost Host, List<string> Switches) Window(bool keep, bool fullScreen)
    {
        var store = new MemorySettingsStore();
        if (keep) store.SetInt(GrownUps.KeepFullScreenKey, 1);
        var host = new TestHost(width: 1280, height: 720, store: store);
        var switches = new List<string>();
        FullScreen.IsOn = fullScreen;
        // The recorder notes the direction from IsOn at the moment it is called and does not
        // change IsOn itself. The tests therefore also pin the order: Request calls Switch first,
        // and IsOn is flipped apart from it.
        FullScreen.Switch = () => switches.Add(FullScreen.IsOn ? "leave" : "enter");
        host.Load("Game3_Sand");
        host.Frame();
        return (host, switches);
    }

    [Theory]
    [InlineData(false, true, "leave")]
    [InlineData(false, false, "enter")]
    [InlineData(true, false, "enter")]
    public void Without_the_switch_or_into_full_screen_the_key_works_at_once(bool keep, bool fullScreen, string done)
    {
        var (host, switches) = Window(keep, fullScreen);
        using (host)
        {
            FullScreen.Request();
            Assert.Equal([done], switches);
            Assert.Null(GrownUpGate.Shown);
            Assert.Equal(!fullScreen, FullScreen.IsOn);
        }
    }

    [Fact]
    public void With_the_switch_on_leaving_full_screen_waits_for_the_gate()
    {
        var (host, switches) = Window(keep: true, fullScreen: true);
        using (host)
        {
            // Repeated requests while the gate is open must not slip past it.
            FullScreen.Request();
            FullScreen.Request();
            Assert.Empty(switches);
            var gate = GrownUpGate.Shown!;
            // Closing the gate leaves the window as it was; a second key asks again.
            gate.Close();
            host.Frame();
            Assert.Empty(switches);
            FullScreen.Request();
            gate = GrownUpGate.Shown!;
            // Types the answer digit by digit; subtracting '0' turns a character into its number,
            // so '7' becomes 7.
            foreach (var c in gate.Answer.ToString(CultureInfo.InvariantCulture)) gate.Type(c - '0');
            gate.Submit();
            Assert.Equal(["leave"], switches);
            Assert.False(FullScreen.IsOn);
            Assert.Equal("Game3_Sand", SceneManager.ActiveSceneName);
        }
    }

    [Fact]
    public void The_corner_switch_is_stored_and_off_by_default()
    {
        using var host = new TestHost(width: 1280, height: 720);
        Assert.False(GrownUps.KeepFullScreen);
        host.Load("MainMenu");
        host.Frame();
        GrownUpCorner.Open();
        host.Frame();
        host.Tap("GrownUpCorner/Card/RowFullScreen/BtnFullScreen");
        Assert.Equal(1, host.Store.GetInt(GrownUps.KeepFullScreenKey));
        Assert.True(GrownUps.KeepFullScreen);
    }
}
