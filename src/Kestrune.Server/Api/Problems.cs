namespace Kestrune.Server.Api;

/// <summary>Every refusal is a problem-details response (RFC 9457) with a stable type, a title and one line of detail.</summary>
public static class Problems
{
    private const string TypeBase = "https://kestrune.example.org/problems/";

    public static IResult Of(int status, string type, string title, string detail, IDictionary<string, object?>? extensions = null) =>
        Results.Problem(detail: detail, statusCode: status, title: title, type: TypeBase + type, extensions: extensions);

    public static IResult BadRequest(string detail) => Of(400, "bad-request", "The request is not valid", detail);

    public static IResult Unauthorized() =>
        Of(401, "unauthorized", "Not signed in", "send the token the registration gave as 'Authorization: Bearer TOKEN'");

    public static IResult NotFound(string what) => Of(404, "not-found", "Not found", what);
}
