/*
 * Guards against static state leaking, first from one TestHost to the next and then from a game
 * scene to the menu. Both tests dirty the static fields on purpose, cross the boundary, and expect
 * the starting values again. New static state that a run can change belongs in these checks.
 */
using Quibworks;
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Road;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>What one run leaves behind must not reach the next: each host starts from the load values.</summary>
public class HostStateTests
{
    [Fact]
    public void A_new_host_starts_with_none_of_the_last_ones_choices_adverts_listeners_or_waits()
    {
        using (var first = new TestHost())
        {
            MainMenu.DIFFICULTY = 0;
            GameHelper.RequestInterstitial();
            first.Ads.CompleteLoads();
            Assert.NotNull(GameHelper.interstitial);
            TouchScript.OnTouchBegin += _ => { };
            GrownUps.LanguageFromCommandLine = true;
            var gate = GrownUpGate.Open(() => { });
            first.Frame();
            // One digit repeated to full length: 1111, or 2222 when 1111 is the answer. The wrong
            // try leaves a pause running when the host is disposed.
            int wrong = gate.Answer == 1111 ? 2 : 1;
            for (int i = 0; i < GrownUpGate.Digits; i++) gate.Type(wrong);
            gate.Submit();
            Assert.True(gate.Waiting);
            Config.game_statu = Game_statu.play_practice;
        }

        using var host = new TestHost();
        Assert.Equal(1, MainMenu.DIFFICULTY);
        Assert.Null(GameHelper.interstitial);
        // The listener added above was never removed by hand, so the count shows that the change
        // of host dropped it.
        Assert.Equal(0, TouchScript.ListenerCount);
        Assert.False(GrownUps.LanguageFromCommandLine);
        Assert.False(GrownUpGate.Open(() => { }).Waiting);
        Assert.Equal(Game_statu.main, Config.game_statu);
    }

    [Theory]
    [InlineData("Game1_Car")]
    [InlineData("Game3_Sand")]
    [InlineData("Game4_DrawPhysics")]
    [InlineData("Game5_Piano")]
    public void A_game_s_controller_and_flags_belong_to_its_scene(string scene)
    {
        using var host = new TestHost();
        host.Load(scene);
        host.Frame();
        // Set by hand, as if the scene were left in the middle of an animation or a deletion.
        Game1._IN_ANIMATION = true;
        Quib_DrawingManager.isDeleting = true;
        host.Load("MainMenu");
        // No frame is stepped after Load, so the clearing must happen during the load itself.
        Assert.False(Game1._IN_ANIMATION);
        Assert.False(Quib_DrawingManager.isDeleting);
        Assert.Null(Play_control.instance);
        Assert.Null(Audio_control.instance);
        Assert.Null(FallingSandGame.Instance);
        Assert.Null(Quib_DrawingManager.Instance);
    }
}
