using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Host;
using Vantrel.Rolliko.Services;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The services' part of the main scene: the video button and its controller, the social controller and the Friends panel.</summary>
public static class ServiceControls
{
    public const string VideoButton = "VideoButton";
    public const string FriendsButton = "FriendsButton";
    public const string FriendsPanelName = "FriendsPanel";

    private static readonly Rgba Dim = Rgba.Hex(0xcfc6e6);
    private static readonly Rgba Social = Rgba.Hex(0x5b6ee1);

    private static Vector2 A(float x, float y) => new(x, y);

    internal static void Build(Scene s, GameObject canvas, GameObject controller, GameObject startScreen, GameObject gameOverScreen)
    {
        // Its words promise nothing: a watched video changes nothing in the game.
        var video = Button(s, gameOverScreen, VideoButton, "Watch a video", A(0.5f, 0.668f), new Vector2(520, 100), Rgba.Hex(0x5a4a8a));
        var ads = controller.AddComponent<RewardedAdsController>();
        ads.GameId = s.Runtime.Services.Get<ServicesConfig>().GameId;
        ads.MyButton = video;

        // Top level: the one kept instance must be a root to outlive scene loads.
        s.Create("SocialSDK").AddComponent<SocialSDKController>();

        // Side by side with Daily: below them the counter begins.
        var open = Button(s, startScreen, FriendsButton, "Friends", A(0.31f, 0.655f), new Vector2(340, 110), Social);
        var panel = Group(s, canvas, FriendsPanelName, active: false);
        var look = Panel(s, panel, "FriendsBackdrop", A(0.5f, 0.44f), new Vector2(920, 1260), MainScene.Panel, 0.08f);
        look.OutlineColor = Social;
        look.RaycastTarget = true;
        Text(s, panel, "FriendsTitle", "Friends", A(0.5f, 0.15f), 110, GameArt.Gold);
        var f = panel.AddComponent<FriendsPanel>();
        f.Status = Text(s, panel, "FriendsStatus", "Not logged in", A(0.5f, 0.215f), 54, Rgba.White);
        f.Network = Text(s, panel, "FriendsNetwork", FriendsPanel.Connecting, A(0.5f, 0.255f), 40, Dim);
        f.LoginButton = Button(s, panel, "FriendsLogin", "Log in", A(0.5f, 0.32f), new Vector2(560, 130), Social).GameObject;
        f.LogoutButton = Button(s, panel, "FriendsLogout", "Log out", A(0.5f, 0.32f), new Vector2(560, 130), Rgba.Hex(0x7d5ba6)).GameObject;
        f.LogoutButton.SetActive(false);
        var share = Button(s, panel, "FriendsShare", "Share", A(0.3f, 0.4f), new Vector2(380, 120), MainScene.Good);
        var invite = Button(s, panel, "FriendsInvite", "Invite", A(0.7f, 0.4f), new Vector2(380, 120), MainScene.Good);
        var list = Button(s, panel, "FriendsShow", "Show friends", A(0.5f, 0.475f), new Vector2(560, 120), Social);
        f.Names = Text(s, panel, "FriendsNames", FriendsPanel.Hint, A(0.5f, 0.6f), 50, Rgba.White, new Vector2(800, 360));
        var back = Button(s, panel, "FriendsBack", "Back", A(0.5f, 0.725f), new Vector2(400, 120), MainScene.Accent);
        back.Require<UiElement>().Pad = PadAim.Back;

        // Bound at the click: after a scene load the kept instance is the one that acts.
        f.LoginButton.Require<Button>().onClick.AddListener(() => SocialSDKController.instance?.Login());
        f.LogoutButton.Require<Button>().onClick.AddListener(() => SocialSDKController.instance?.Logout());
        share.onClick.AddListener(() => SocialSDKController.instance?.Share());
        invite.onClick.AddListener(() => SocialSDKController.instance?.Invite());
        list.onClick.AddListener(() => SocialSDKController.instance?.GetFriends());
        open.onClick.AddListener(() => { startScreen.SetActive(false); panel.SetActive(true); });
        back.onClick.AddListener(() => { panel.SetActive(false); startScreen.SetActive(true); });
    }
}

/// <summary>Shows the social network's state, the logged-in state and the last friends list; texts change only when the state does.</summary>
public sealed class FriendsPanel : Behaviour
{
    public Label Status = null!, Network = null!, Names = null!;
    public GameObject LoginButton = null!, LogoutButton = null!;

    public const string Connecting = "Friends network: connecting…";
    public const string Unavailable = "Friends network: not available for now";
    public const string Hint = "Log in, then tap Show friends.";

    private int _shown = -1;

    public override void Update()
    {
        var social = Services.Get<ISocialNetwork>();
        var controller = SocialSDKController.instance;
        var answers = controller?.FriendsAnswers ?? 0;
        var failed = !social.IsInitialized && controller is { InitFailed: true };
        var state = (social.IsInitialized ? 1 : 0) | (social.IsLoggedIn ? 2 : 0) | (failed ? 4 : 0) | (answers << 3);
        if (state == _shown) return;
        _shown = state;
        Network.Text = social.IsInitialized ? "Friends network: connected" : failed ? Unavailable : Connecting;
        Status.Text = social.IsLoggedIn ? "Logged in" : "Not logged in";
        LoginButton.SetActive(!social.IsLoggedIn);
        LogoutButton.SetActive(social.IsLoggedIn);
        Names.Text = answers == 0 || controller is null || !social.IsLoggedIn ? Hint
            : controller.Friends.Count == 0 ? controller.FriendsNote ?? "No friends play Rolliko yet."
            : Lines(controller.Friends, controller.FriendsNote);
    }

    /// <summary>
    /// The names, as many as the box holds (six lines; four beside a note, which may take two), the rest counted.
    /// </summary>
    public static string Lines(IReadOnlyList<string> friends, string? note)
    {
        var room = note is null ? 6 : 4;
        var shown = friends.Count > room ? [.. friends.Take(room - 1).Select(Line), $"and {friends.Count - (room - 1)} more"] : friends.Select(Line);
        return string.Join("\n", shown) + (note is null ? "" : "\n" + note);
    }

    /// <summary>A friend's name as the list shows it: a long one is cut short, so it keeps to its line.</summary>
    public static string Line(string name) => name.Length <= MaxName ? name : name[..(MaxName - 1)] + "…";

    public const int MaxName = 15;
}
