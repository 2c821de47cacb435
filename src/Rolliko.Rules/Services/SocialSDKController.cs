using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.Services;

/// <summary>
/// The game's side of the social network: initialises it, reports app activations, freezes the game while the
/// service covers it, and offers log in, log out, share, invite and the friends list to the scene's controls.
/// One instance lives across scene loads.
/// </summary>
public sealed class SocialSDKController : Behaviour
{
    // Class-wide by design. Per thread, so headless games running side by side in one process keep their own.
    [ThreadStatic] public static SocialSDKController? instance;

    public const string InitFailedLine = "The social network service failed to initialise.";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email", "user_friends"];
    public const string InviteMessage = "Come and play Rolliko!";
    public const string InviteTitle = "Rolliko";
    public const string ShareTitle = "Title";
    public const string ShareDescription = "Description";
    public const string FriendsPath = "/me/friends";
    public const string CouldNotRead = "The friends list could not be read.";

    private GameRuntime _runtime = null!;
    private List<string> _friends = new();

    /// <summary>The names from the last usable friends answer (the Friends panel shows them).</summary>
    public IReadOnlyList<string> Friends => _friends;
    /// <summary>Said under the list when the last answer held a list that could not be read, in part or at all; else null.</summary>
    public string? FriendsNote { get; private set; }
    /// <summary>Usable friends answers so far; the panel redraws its list when this moves.</summary>
    public int FriendsAnswers { get; private set; }
    /// <summary>The last initialisation came back without the service (the next resume tries again).</summary>
    public bool InitFailed { get; private set; }

    private ISocialNetwork Social => _runtime.Services.Get<ISocialNetwork>();

    public override void Awake()
    {
        _runtime = Runtime;
        if (instance is not { } current || !current.IsAlive || !ReferenceEquals(current._runtime, _runtime))
        {
            instance = this;
            _runtime.KeepAlive(GameObject);
        }
        else Destroy(GameObject);

        if (Social.IsInitialized) Social.ActivateApp();
        else Social.Initialize(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        InitFailed = !Social.IsInitialized;
        if (Social.IsInitialized) Social.ActivateApp();
        else _runtime.Log.LogError(InitFailedLine);
    }

    private void OnHideGame(bool isGameShown) => _runtime.Clock.TimeScale = isGameShown ? 1f : 0f;

    public override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Social.IsInitialized) Social.ActivateApp();
        else Social.Initialize(() => Social.ActivateApp(), null);
    }

    public void Login() => Social.LogInWithReadPermissions(ReadPermissions);

    public void Logout() => Social.LogOut();

    public void Share()
    {
        var config = _runtime.Services.Get<ServicesConfig>();
        if (!config.ShareEnabled)
        {
            _runtime.Log.LogWarning("Sharing is off: the share addresses in services.json are not usable.");
            return;
        }
        Social.ShareLink(config.ShareContentUrl, ShareTitle, ShareDescription, config.SharePictureUrl);
    }

    public void Invite() => Social.AppRequest(InviteMessage, null, null, null, null, "", InviteTitle);

    public void GetFriends() => Social.Query(FriendsPath, SocialQueryMethod.Get, FriendsCallback);

    private void FriendsCallback(SocialQueryResult result)
    {
        // Anything but an object with "data" is a warning, and the list shown stays as it was.
        JsonElement data;
        try
        {
            using var doc = JsonDocument.Parse(result.RawResult);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _runtime.Log.LogWarning($"Friends answer ignored: not a JSON object ({doc.RootElement.ValueKind}).");
                return;
            }
            if (!doc.RootElement.TryGetProperty("data", out var d))
            {
                _runtime.Log.LogWarning("Friends answer ignored: it has no \"data\".");
                return;
            }
            data = d.Clone();
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            _runtime.Log.LogWarning($"Friends answer ignored: not valid JSON ({e.Message}).");
            return;
        }
        var names = new List<string>();
        var unreadable = 0;
        if (data.ValueKind == JsonValueKind.Array)
        {
            foreach (var f in data.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("name", out var n)) continue;
                if (SafeFile.TryGetString(n, out var name)) names.Add(name);
                else if (n.ValueKind == JsonValueKind.String) unreadable++;
            }
        }
        // A list that is there but cannot be read shows as empty, with a note, rather than as the old one.
        FriendsNote = data.ValueKind != JsonValueKind.Array ? CouldNotRead
            : unreadable == 0 ? null
            : unreadable == 1 ? "One name could not be read." : $"{unreadable} names could not be read.";
        if (FriendsNote is not null) _runtime.Log.LogWarning($"Friends answer: {FriendsNote}");
        _friends = names;
        FriendsAnswers++;
    }
}
