
namespace Tinkerlo.Shell;

/// <summary>Start-up of the app on any host: scene table, advert card, store address, the back key.</summary>
public static class AppShell
{
    public static readonly string[] GameTitles = Texts.GameTitles(Texts.Lang.English);

    public static void Install()
    {
        SceneTable.RegisterAll();
        Links.StoreWebAddress = AppSettings.StoreWebAddress;
        if (Ads.Sdk is HouseAdSdk house)
        {
            house.Games = GameTitles;
            house.CurrentGame = () => Array.FindIndex(GamePictures.MenuOrder,
                n => MainMenu.GameScenes.TryGetValue(n, out var scene) && scene == SceneManager.ActiveSceneName);
            house.DecorateCard = (picture, index) =>
            {
                var img = picture.AddComponent<Image>();
                img.Texture = GamePictures.For(GamePictures.MenuOrder[index % GamePictures.MenuOrder.Length]);
                img.PreserveAspect = true;
                img.RaycastTarget = false;
            };
            house.OpenGame = index => SceneManager.LoadScene(GameTable.Games[index % GameTable.Games.Length].Scene);
        }
        GrownUps.Install();
        Runtime.BeforeUpdate += HandleBackKey;
    }

    /// <summary>
    /// Esc leaves a game for the menu, through its exit button when it has one (so the advert
    /// shows). While the house card is up it has the keys, as it has the taps: Esc closes it.
    /// </summary>
    static void HandleBackKey()
    {
        if (HouseAdSdk.ShownCard != null)
        {
            if (Input.GetKeyDown(Key.Escape)) HouseAdSdk.CloseShownCard();
            Input.HideKeyPresses();
            return;
        }
        if (!Input.GetKeyDown(Key.Escape)) return;
        var scene = SceneManager.ActiveScene;
        if (scene == null || scene.Name == "MainMenu") return;
        var exit = scene.FindComponent<Exit>();
        if (exit != null) exit.onTouchExit();
        else SceneManager.LoadScene("MainMenu");
    }
}
