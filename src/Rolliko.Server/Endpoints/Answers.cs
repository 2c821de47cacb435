namespace Rolliko.Server.Endpoints;

/// <summary>Every refusal is JSON with one field a client can show.</summary>
internal static class Answers
{
    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
