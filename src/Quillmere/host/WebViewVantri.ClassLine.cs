using System.Text.Json;

namespace Quillmere.Host;

public sealed partial class WebViewVantri
{
    /// <summary>The title page's line about where records go, as last told; null before the class is known.</summary>
    public string? ClassLine { get; private set; }

    /// <summary>The pages' line for a record address: "Class 5B", or where the records go without a class.</summary>
    public static string ClassLineFor(RecordAddress address) =>
        address.InClass ? "Class " + address.ClassLabel
        : address.OnThisComputer ? "Not in a class: records stay on this computer."
        : "Not in a class: records go to " + ClassAddress.HostOf(address.Url) + ".";

    /// <summary>
    /// Tells the pages where records go: every later page finds it in window.quillmereClassLine before its
    /// scripts run, and the page shown now gets it through its setRecordClass function.
    /// </summary>
    public void ShowRecordClass(RecordAddress address)
    {
        ClassLine = ClassLineFor(address);
        ApplyStartScript();
        ExecuteJS("if (typeof setRecordClass != 'undefined') {setRecordClass(" + JsonSerializer.Serialize(ClassLine) + ");}");
    }

    // The line as a JSON string literal, so no class name can end the string or the script.
    private string ClassLineScript() =>
        ClassLine == null ? "" : "\nwindow.quillmereClassLine = " + JsonSerializer.Serialize(ClassLine) + ";";

    private void FollowRecordClass()
    {
        var classes = ClassMembership.For(Engine, Engine.Services.Get<AppSettings>() ?? AppSettings.Load(Platform.Core.App.PersistentDataPath));
        classes.Changed += ShowRecordClass;
        // The first page is still to come: the start script is enough.
        ClassLine = ClassLineFor(classes.Current);
        ApplyStartScript();
    }
}
