namespace Quillmere.Host;

/// <summary>The shape of a "SubmitTableData" message.</summary>
public sealed class SubmitTableMsg
{
    public string? function;
    public string? userid;
    public string? table;
    public string? data;
}

/// <summary>The shape of a "SetUserName" message.</summary>
public sealed class SetUserNameMsg
{
    public string? function;
    public string? userid;
}

/// <summary>The shape of an "OpenExternalLink" message.</summary>
public sealed class ExternalLinkMsg
{
    public string? function;
    public string? externalLink;
}

/// <summary>A sound request: a catalogue clip, or an MP3 path naming one, and a page callback.</summary>
public sealed class AudioArgs
{
    public string? clip;
    public string? mp3;
    public string? callback;
}

/// <summary>A video request with its English and Spanish sound tracks and where to go afterwards.</summary>
public sealed class VideoArgs
{
    public string? video;
    public string? englishSound;
    public string? spanishSound;
    public string? returnURL;
    public string? returnScene;

    public void Log() => Quillmere.Platform.Core.Log.Info(
        "VidoeArgs.video:        {0}\nVidoeArgs.englishSound: {1}\nVidoeArgs.spanishSound: {2}\nVidoeArgs.returnURL:    {3}",
        video, englishSound, spanishSound, returnURL);
}
