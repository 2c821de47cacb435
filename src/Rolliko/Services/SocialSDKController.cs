using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko;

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

    private GameRuntime _runtime = null!;
    private List<string> _friends = new();

    /// <summary>The names from the last usable friends answer (the Friends panel shows them).</summary>
    public IReadOnlyList<string> Friends => _friends;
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
        catch (JsonException e)
        {
            _runtime.Log.LogWarning($"Friends answer ignored: not valid JSON ({e.Message}).");
            return;
        }
        var names = new List<string>();
        if (data.ValueKind == JsonValueKind.Array)
            foreach (var f in data.EnumerateArray())
                if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    names.Add(n.GetString()!);
        _friends = names;
        FriendsAnswers++;
    }
}
