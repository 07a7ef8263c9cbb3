namespace AutoFare.Services.Backend;

/// <summary>An error of the backend's client API: name, number and the HTTP status it travels with.</summary>
internal sealed record BackendError(string Name, int Code, int HttpStatus, string Message, IReadOnlyDictionary<string, string[]>? Details = null)
{
    public static BackendError InvalidParams(string message, string? field = null) =>
        new("InvalidParams", 1000, 400, message, field is null ? null : new Dictionary<string, string[]> { [field] = [message] });
    public static BackendError AccountNotFound(string message) => new("AccountNotFound", 1001, 400, message);
    public static BackendError InvalidTitleId(string message) => new("InvalidTitleId", 1004, 400, message);
    public static BackendError NameNotAvailable(string message) =>
        new("NameNotAvailable", 1058, 400, message, new Dictionary<string, string[]> { ["DisplayName"] = [message] });
    public static BackendError InvalidRequest(string message, int httpStatus = 400) => new("InvalidRequest", 1071, httpStatus, message);
    public static BackendError NotAuthenticated(string message) => new("NotAuthenticated", 1074, 401, message);
    public static BackendError NotAuthorized(string message) => new("NotAuthorized", 1089, 403, message);
    public static BackendError ServiceUnavailable(string message) => new("ServiceUnavailable", 1123, 503, message);
    public static BackendError InvalidContentType(string message) => new("InvalidContentType", 1144, 400, message);
}
