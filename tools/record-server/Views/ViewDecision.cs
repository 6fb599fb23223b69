namespace Quillmere.RecordServer.Views;

/// <summary>Result of <see cref="ViewAccess.Check"/>.</summary>
public enum ViewDecision
{
    /// <summary>Show the records.</summary>
    Allowed,

    /// <summary>A password is set but was not given or is wrong: answer 401 so the browser asks.</summary>
    LoginNeeded,

    /// <summary>No password is set and the request came from another computer: answer 403.</summary>
    LocalOnly,
}
