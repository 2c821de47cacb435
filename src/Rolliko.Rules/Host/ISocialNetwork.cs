namespace Vantrel.Rolliko.Host;

/// <summary>The answer to a query: the game reads only its raw text.</summary>
public sealed record SocialQueryResult(string RawResult);

public enum SocialQueryMethod { Get, Post, Delete }

/// <summary>The social-network service as the game calls it. Results of log-in, share and invite are not reported back.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Whether a player is logged in; only the Friends panel shows it, no rule reads it.</summary>
    bool IsLoggedIn { get; }

    /// <param name="onInitComplete">called once initialisation has been tried, whatever came of it</param>
    /// <param name="onHideGame">called with false when the service covers the game, true when it shows it again</param>
    void Initialize(Action onInitComplete, Action<bool>? onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions);
    void LogOut();
    void ShareLink(string contentUrl, string title, string description, string pictureUrl);
    void AppRequest(string message, IReadOnlyList<string>? recipients, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
        int? maxRecipients, string data, string title);
    void Query(string path, SocialQueryMethod method, Action<SocialQueryResult> callback);
}
