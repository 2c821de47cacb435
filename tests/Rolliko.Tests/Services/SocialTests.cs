using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The social controller against a scripted service, and the offline stand-in inside the whole game.</summary>
public class SocialTests
{
    /// <summary>
    /// The two share addresses come back word for word in the share call that the operations test
    /// expects, so change them in both places.
    /// </summary>
    private const string Config = """{"ads":{"gameId":"1234567","network":"n"},"share":{"contentUrl":"https://rolliko.example/c","pictureUrl":"https://rolliko.example/p.png"}}""";

    /// <summary>
    /// Answers nothing by itself: no method here runs a callback or changes IsInitialized or
    /// IsLoggedIn, so the test decides when a request completes and in what state.
    /// </summary>
    private sealed class ScriptedSocial : ISocialNetwork
    {
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn { get; set; }
        /// <summary>
        /// Tests compare the whole list, so order and number of calls both count; they clear it
        /// first to drop what the scene load sent.
        /// </summary>
        public readonly List<string> Calls = new();
        public Action? InitComplete;
        public Action<bool>? HideGame;
        public Action<SocialQueryResult>? QueryCallback;

        public void Initialize(Action onInitComplete, Action<bool>? onHideGame)
        {
            // The text tells whether a hide callback came along: the scene's start gives
            // "init+hide", a resume gives "init".
            Calls.Add(onHideGame is null ? "init" : "init+hide");
            InitComplete = onInitComplete;
            // An initialisation without a hide callback leaves the earlier one in place, while
            // InitComplete is replaced each time.
            HideGame = onHideGame ?? HideGame;
        }

        public void ActivateApp() => Calls.Add("activate");
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions) => Calls.Add("log_in:" + string.Join(",", permissions));
        public void LogOut() => Calls.Add("log_out");
        public void ShareLink(string contentUrl, string title, string description, string pictureUrl) =>
            Calls.Add($"share:{contentUrl}|{title}|{description}|{pictureUrl}");
        /// <summary>
        /// Nulls are recorded as True, and data stands in brackets so that an empty one still
        /// shows, as [].
        /// </summary>
        public void AppRequest(string message, IReadOnlyList<string>? recipients, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
            int? maxRecipients, string data, string title) =>
            Calls.Add($"app_request:{message}|{recipients is null}|{filters is null}|{excludeIds is null}|{maxRecipients is null}|[{data}]|{title}");
        public void Query(string path, SocialQueryMethod method, Action<SocialQueryResult> callback)
        {
            Calls.Add($"query:{path}:{method}");
            // Kept after use, so a test can give several answers to a single query.
            QueryCallback = callback;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner H = TestWorld.Create();
        public readonly ScriptedSocial Social = new();

        public Rig(bool initialized)
        {
            // The controller chooses between initialising and activating during the load, so the
            // flag and both services must be set before LoadScene.
            Social.IsInitialized = initialized;
            H.Runtime.Services.Set<ISocialNetwork>(Social);
            H.Runtime.Services.Set(ServicesConfig.Parse(Config));
            // Each load builds a fresh SocialSDK object with its own controller. With the first
            // one kept alive, a second load would leave two if the newcomer did not give way.
            H.Runtime.Scenes.Register("Social", s => s.Create("SocialSDK").AddComponent<SocialSDKController>());
            LoadScene();
        }

        public void LoadScene()
        {
            H.Runtime.Scenes.Load("Social");
            H.Frame();
            H.Frame();
        }

        /// <summary>
        /// Filters on IsAlive so that a destroyed duplicate still in the list is not counted.
        /// </summary>
        public List<SocialSDKController> Alive => H.Scene.Behaviours.OfType<SocialSDKController>().Where(c => c.IsAlive).ToList();
        public SocialSDKController Controller => SocialSDKController.instance!;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// In the uninitialised row no "activate" follows, because the double never completes the
    /// initialisation on its own.
    /// </summary>
    [Theory]
    [InlineData(false, "init+hide")]
    [InlineData(true, "activate")]
    public void The_first_instance_registers_itself_lives_on_and_initialises_or_activates(bool initialized, string call)
    {
        using var r = new Rig(initialized);
        Assert.Equal([call], r.Social.Calls);
        Assert.Same(r.Alive.Single(), SocialSDKController.instance);
        Assert.True(r.Controller.GameObject.KeepAlive);
    }

    [Fact]
    public void Every_later_load_keeps_one_controller_and_sends_one_more_activation()
    {
        using var r = new Rig(initialized: true);
        var first = r.Controller;
        r.LoadScene();
        r.LoadScene();
        Assert.Same(first, r.Alive.Single());
        Assert.Same(first, SocialSDKController.instance);
        // One activation from the load in Rig's constructor and one from each LoadScene make
        // three, although the controller stays the same object.
        Assert.Equal(["activate", "activate", "activate"], r.Social.Calls);
    }

    /// <summary>
    /// Being called back is not proof of success: the start's completion reads IsInitialized again,
    /// and a false there means one error line and no activation.
    /// </summary>
    [Theory]
    [InlineData(true, "activate", 0)]
    [InlineData(false, null, 1)]
    public void Init_complete_activates_or_logs_one_error(bool initializedThen, string? call, int errors)
    {
        using var r = new Rig(initialized: false);
        r.Social.Calls.Clear();
        r.Social.IsInitialized = initializedThen;
        r.Social.InitComplete!();
        Assert.Equal(call is null ? [] : new[] { call }, r.Social.Calls);
        Assert.Equal(errors, r.H.Runtime.Memory.Count(SocialSDKController.InitFailedLine, LogLevel.Error));
    }

    [Fact]
    public void Pausing_sends_nothing_and_resuming_activates_once()
    {
        using var r = new Rig(initialized: true);
        r.Social.Calls.Clear();
        r.H.Runtime.SetApplicationPaused(true);
        Assert.Empty(r.Social.Calls);
        r.H.Runtime.SetApplicationPaused(false);
        Assert.Equal(["activate"], r.Social.Calls);
    }

    [Fact]
    public void Resuming_uninitialised_initialises_without_a_hide_callback_and_its_completion_activates_unchecked()
    {
        using var r = new Rig(initialized: false);
        r.Social.Calls.Clear();
        r.H.Runtime.SetApplicationPaused(true);
        r.H.Runtime.SetApplicationPaused(false);
        // The resume has replaced InitComplete, so the call below runs the resume's completion and
        // not the start's, which would check IsInitialized.
        Assert.Equal(["init"], r.Social.Calls);
        r.Social.InitComplete!(); // still not initialised: activates anyway
        Assert.Equal(["init", "activate"], r.Social.Calls);
    }

    // The service's word wins over the game's own freezes and runs alike.
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(1f, true, 1f)]
    [InlineData(0f, true, 1f)]
    [InlineData(0f, false, 0f)]
    public void Hiding_the_game_sets_time_scale_0_and_showing_it_sets_1(float before, bool shown, float after)
    {
        using var r = new Rig(initialized: false);
        // Set before the callback so the rows show that no earlier scale is restored: from 0,
        // showing the game gives 1.
        r.H.Clock.TimeScale = before;
        r.Social.HideGame!(shown);
        Assert.Equal(after, r.H.Clock.TimeScale);
    }

    [Fact]
    public void The_operations_pass_the_exact_texts_permissions_and_addresses()
    {
        using var r = new Rig(initialized: true);
        r.Social.Calls.Clear();
        r.Controller.Login();
        r.Controller.Logout();
        r.Controller.Share();
        r.Controller.Invite();
        r.Controller.GetFriends();
        // The four True values are the null recipients, filters, excluded ids and limit.
        // IsLoggedIn is false throughout, and the friends query is sent all the same.
        Assert.Equal([
            "log_in:public_profile,email,user_friends",
            "log_out",
            "share:https://rolliko.example/c|Title|Description|https://rolliko.example/p.png",
            "app_request:Come and play Rolliko!|True|True|True|True|[]|Rolliko",
            "query:/me/friends:Get",
        ], r.Social.Calls);
    }

    // A usable answer first, then each bad one: a warning, and the list stays as it was.
    [Theory]
    [InlineData("[]")]
    [InlineData("\"x\"")]
    [InlineData("{}")]
    [InlineData("{\"data\":[{\"name\":\"Ai")]
    [InlineData("")]
    [InlineData("{\"error\":\"Log in first\"}")]
    public void A_friends_answer_that_is_no_object_with_data_is_a_warning_and_changes_nothing(string raw)
    {
        using var r = new Rig(initialized: true);
        r.Controller.GetFriends();
        // The second entry has no name and is passed over, which leaves Aiko alone as the list
        // that the bad answer must not touch.
        r.Social.QueryCallback!(new SocialQueryResult("""{"data":[{"id":"1","name":"Aiko"},{"id":"2"}]}"""));
        Assert.Equal(["Aiko"], r.Controller.Friends);
        // Counted after the usable answer, so the check below sees the bad answer's warning alone.
        var warnings = r.H.Runtime.Log.WarningCount;

        r.Social.QueryCallback!(new SocialQueryResult(raw));
        Assert.Equal(warnings + 1, r.H.Runtime.Log.WarningCount);
        Assert.Equal(["Aiko"], r.Controller.Friends);
        // Only the first answer counts; a refused one does not raise FriendsAnswers.
        Assert.Equal(1, r.Controller.FriendsAnswers);
        Assert.Equal(0, r.H.Runtime.Log.ErrorCount);
    }

    // A list that is there but cannot be read, in part or at all: what can be read shows, with a note; never a throw.
    [Theory]
    [InlineData("""{"data":[{"id":"1","name":"\ud800"}]}""", "", "One name could not be read.")]
    [InlineData("""{"data":[{"name":"Aiko"},{"name":"\udfff x"},{"name":"x \ud800"}]}""", "Aiko", "2 names could not be read.")]
    [InlineData(SocialNetworkStandIn.UnreadableFriends, "", SocialSDKController.CouldNotRead)]
    [InlineData("""{"data":{"name":"Aiko"}}""", "", SocialSDKController.CouldNotRead)]
    public void A_friends_list_that_cannot_be_read_shows_what_can_be_with_a_note(string raw, string names, string note)
    {
        using var r = new Rig(initialized: true);
        r.Controller.GetFriends();
        // Bruno is in none of the rows' expected names, so a list left over from this answer would
        // fail the test.
        r.Social.QueryCallback!(new SocialQueryResult("""{"data":[{"name":"Bruno"}]}"""));

        r.Social.QueryCallback!(new SocialQueryResult(raw));

        // Unlike a refused answer, this one replaces the list. In the second row two names hold
        // half a surrogate pair, so Aiko stays and the note says 2.
        Assert.Equal(names, string.Join(",", r.Controller.Friends));
        Assert.Equal(note, r.Controller.FriendsNote);
        Assert.Equal(2, r.Controller.FriendsAnswers);
        Assert.Equal(0, r.H.Runtime.Log.ErrorCount);
    }

    // --- the offline stand-in in the whole game ---

    [Fact]
    public void Logging_in_from_the_friends_panel_hides_the_game_until_the_dialog_closes_and_then_lists_friends()
    {
        // The run of 0.6 below passes the InitDelay of 0.5, so the service is ready before the
        // panel opens.
        using var g = HeadlessGame.Start(social: new SocialNetworkSettings { InitDelay = 0.5 });
        g.RunFor(0.6f);
        g.Press(ServiceControls.FriendsButton);
        Assert.True(g.Game.IsShown(ServiceControls.FriendsPanelName));
        Assert.Equal("Not logged in", g.Label("FriendsStatus"));

        g.Press("FriendsLogin");
        Assert.Equal("log_in", g.Game.Social.OpenDialog);
        // Opening the dialog calls the controller's hide callback, which stops the clock; closing
        // it calls the same callback to start it again.
        Assert.Equal(0f, g.Clock.TimeScale);
        g.Press(SocialNetworkStandIn.ConfirmControl);
        g.Frame();
        Assert.Equal(1f, g.Clock.TimeScale);
        Assert.False(g.Game.IsShown(SocialNetworkStandIn.DialogName));
        Assert.Equal("Logged in", g.Label("FriendsStatus"));

        g.Press("FriendsShow");
        // The friends answer comes after a delay, so the names are read only once some time has
        // run.
        g.RunFor(0.5f);
        Assert.Equal("Aiko\nBruno\nChiara\nDmitri", g.Label("FriendsNames"));
        Assert.Equal(0, g.Runtime.Log.WarningCount);
    }

    [Fact]
    public void Showing_the_game_again_sets_time_scale_1_even_during_the_game_over_freeze()
    {
        using var g = HeadlessGame.Start(social: new SocialNetworkSettings { InitDelay = 0.1 });
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8)); // the tutorial waits for a standing newcomer
        g.Press("Start");
        // Waits for the screen and the freeze together, since the scale of 0 has to come from the
        // game itself before the dialog opens.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 30f));
        SocialSDKController.instance!.Share();
        Assert.Equal(0f, g.Clock.TimeScale);
        g.Press(SocialNetworkStandIn.CancelControl);
        // Cancelling shows the game again just as confirming does, and the scale becomes 1 rather
        // than the 0 it had before the dialog.
        Assert.Equal(1f, g.Clock.TimeScale);
    }

    [Fact]
    public void In_the_game_restarts_keep_one_controller_and_each_load_or_resume_is_one_activation()
    {
        using var g = HeadlessGame.Start(social: new SocialNetworkSettings { InitDelay = 0.1 });
        g.RunFor(0.2f);
        var first = SocialSDKController.instance;
        // This first activation comes from the completed initialisation; the restart adds the
        // second and the resume the third.
        Assert.Equal(1, g.Game.Social.Activations);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8)); // the tutorial waits for a standing newcomer
        g.Press("Start");
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 30f));
        g.Press("Restart");
        // The frame lets the restart take effect before controllers and activations are counted.
        g.Frame();
        Assert.Same(first, g.Scene.Behaviours.OfType<SocialSDKController>().Single(c => c.IsAlive));
        Assert.Equal(2, g.Game.Social.Activations);

        g.Pause();
        Assert.Equal(2, g.Game.Social.Activations);
        g.Resume();
        Assert.Equal(3, g.Game.Social.Activations);
    }

    [Fact]
    public void A_failed_initialisation_logs_the_error_and_the_next_resume_tries_again()
    {
        // FailInits = 1 makes the first initialisation fail and lets the second, sent by the
        // resume, succeed.
        using var g = HeadlessGame.Start(social: new SocialNetworkSettings { InitDelay = 0.2, FailInits = 1 });
        g.RunFor(0.3f);
        Assert.False(g.Game.Social.IsInitialized);
        Assert.Equal(1, g.Runtime.Memory.Count(SocialSDKController.InitFailedLine, LogLevel.Error));
        Assert.Equal(0, g.Game.Social.Activations);
        g.Press(ServiceControls.FriendsButton);
        g.Frame();
        Assert.Equal(FriendsPanel.Unavailable, g.Label("FriendsNetwork"));

        g.Runtime.SetApplicationPaused(true);
        g.Runtime.SetApplicationPaused(false);
        // Longer than the InitDelay of 0.2, so the second try has finished; its completion makes
        // the first activation.
        g.RunFor(0.3f);
        Assert.True(g.Game.Social.IsInitialized);
        Assert.Equal(1, g.Game.Social.Activations);
    }

    [Fact]
    public void Friends_come_from_friends_json_in_the_data_folder_and_every_call_is_a_json_line_in_social_jsonl()
    {
        // A fresh name per run keeps tests that run side by side out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-social-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, SocialNetworkSettings.FriendsFileName), """{"data":[{"name":"Zed"},{"name":"Yuki"}]}""");
        try
        {
            // The inner block disposes the game before its log is read and the folder deleted.
            using (var g = HeadlessGame.Start(dataFolder: folder, social: new SocialNetworkSettings { InitDelay = 0.1, AnswerDelay = 0.1 }))
            {
                g.RunFor(0.2f);
                var c = SocialSDKController.instance!;
                c.Login();
                g.Press(SocialNetworkStandIn.ConfirmControl);
                c.GetFriends();
                g.RunFor(0.2f);
                Assert.Equal(["Zed", "Yuki"], c.Friends);
                c.Invite();
                g.Press(SocialNetworkStandIn.CancelControl);
            }
            var calls = File.ReadAllLines(Path.Combine(folder, SocialNetworkSettings.LogFileName))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()).ToList();
            // Login and Invite each open a dialog, and confirming or cancelling both log
            // "dialog_closed"; GetFriends gives the query and, after AnswerDelay, its answer.
            Assert.Equal(["init", "init_complete", "activate_app", "log_in", "dialog_closed", "query", "query_answer", "app_request", "dialog_closed"], calls);
        }
        finally
        {
            // A folder that cannot be deleted must not turn a passed test into a failure or hide
            // the real one.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
