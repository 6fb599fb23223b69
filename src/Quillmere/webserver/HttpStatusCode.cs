/*
 * Gives HTTP status numbers names; a file answer starts as NotFound and becomes Ok once read.
 */
namespace Quillmere.WebServer;

/// <summary>The status codes the server's answers use.</summary>
public enum HttpStatusCode
{
    Ok = 200,
    Created = 201,
    Accepted = 202,
    NoContent = 204,
    MovedPermanently = 301,
    /// <summary>
    /// Equal to MovedPermanently, so one switch cannot list both as cases.
    /// </summary>
    Moved = 301,
    Redirect = 302,
    NotModified = 304,
    BadRequest = 400,
    Unauthorized = 401,
    Forbidden = 403,
    NotFound = 404,
    PayloadTooLarge = 413,
    InternalServerError = 500,
    NotImplemented = 501,
    BadGateway = 502,
    ServiceUnavailable = 503,
}
