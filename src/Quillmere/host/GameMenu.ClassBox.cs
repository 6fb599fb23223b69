using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Host;

/// <summary>
/// The "Your class" box, opened from Settings: the school server's address (filled in from the last
/// join or the school's file) and the class code; "Join" asks the server (off the main thread) and says
/// the outcome in words a child reads; "Leave the class" goes back to no class. While the class is fixed
/// by the command line, the environment or the school, the fields and buttons are off and the box says so.
/// </summary>
public sealed partial class GameMenu
{
    public const string ClassBoxName = "ClassBox";
    public const string YourClassButtonName = "YourClass";
    public const string ServerFieldName = "ClassServer";
    public const string CodeFieldName = "ClassCode";

    private Canvas? classBox;
    private TextField? serverField;
    private TextField? codeField;
    private Label? classNow;
    private Label? classMessage;
    private Button? joinButton;
    private Button? leaveButton;
    private Task<ClassCheckOutcome>? checking;
    private RecordAddress? shownAddress;

    public bool ClassOpen => classBox is { Enabled: true };

    /// <summary>A join is waiting for the server's answer.</summary>
    public bool CheckingClass => checking != null;

    /// <summary>The sentence under the buttons: the outcome of the last join or leave.</summary>
    public string ClassMessage => classMessage?.Text ?? "";

    private ClassMembership Classes => ClassMembership.For(Engine, Settings);

    public void OpenClassBox()
    {
        if (ClassOpen) return;
        if (!SettingsOpen) OpenSettings();
        settingsBox!.Enabled = false;
        classBox!.Enabled = true;
        var now = Classes.Current;
        // The class in force is shown as it is; with none, the server to use is filled in.
        if (now.InClass && !CheckingClass)
        {
            serverField!.Text = ClassMembership.ServerOf(now.Url) ?? Classes.ServerToShow;
            codeField!.Text = now.ClassCode!;
        }
        else if (serverField!.Text.Length == 0)
        {
            serverField.Text = Classes.ServerToShow;
        }
        classMessage!.Text = "";
        ShowClass();
        // Ready to type: the first field still empty, else the code.
        if (UiSystem.Find(Engine) is { } ui && now.MayChange) ui.SetFocus(serverField.Text.Length == 0 ? serverField : codeField);
        else Focus(classBox, "Back");
    }

    public void CloseClassBox()
    {
        if (!ClassOpen) return;
        classBox!.Enabled = false;
        settingsBox!.Enabled = true;
        Focus(settingsBox, YourClassButtonName);
    }

    /// <summary>Asks the server about the code typed; the answer is taken on a later frame.</summary>
    public void JoinClass()
    {
        if (checking != null || !Classes.Current.MayChange) return;
        var server = serverField!.Text.Trim();
        var code = codeField!.Text.Trim();
        if (server.Length == 0)
        {
            classMessage!.Text = "Type the school server's address first. Your teacher knows it.";
            return;
        }
        if (code.Length == 0)
        {
            classMessage!.Text = "Type your class code first. Your teacher gives it to you.";
            return;
        }
        classMessage!.Text = "Checking with the server…";
        checking = ClassCheck.Start(server, code);
        ShowClass();
    }

    public void LeaveClass()
    {
        if (checking != null || !Classes.InOwnClass) return;
        var left = Classes.Current.ClassLabel;
        Classes.Leave();
        codeField!.Text = "";
        classMessage!.Text = "You left class " + left + ".";
        ShowClass();
    }

    private void UpdateClassBox()
    {
        Classes.Poll();
        // The class's name may arrive from its server while the box is up.
        if (ClassOpen && !ReferenceEquals(shownAddress, Classes.Current)) ShowClass();
        if (checking is not { IsCompleted: true } done) return;
        checking = null;
        var outcome = done.Result;
        Classes.Complete(outcome);
        if (outcome.Result == ClassCheckResult.Joined) codeField!.Text = outcome.Code;
        classMessage!.Text = Words(outcome);
        ShowClass();
        // The fields were off while asking: focus goes where the next step is.
        if (!ClassOpen || UiSystem.Find(Engine) is not { } ui) return;
        if (outcome.Result == ClassCheckResult.Joined) Focus(classBox!, "Back");
        else ui.SetFocus(outcome.Result is ClassCheckResult.InvalidAddress or ClassCheckResult.Unreachable ? serverField : codeField);
    }

    /// <summary>What a 9-12 year old reads after pressing Join.</summary>
    public static string Words(ClassCheckOutcome outcome) => outcome.Result switch
    {
        ClassCheckResult.Joined => "You're in class " + outcome.Name + ".",
        ClassCheckResult.NoSuchClass => "There is no class with the code " + ClassAddress.Shorten(outcome.Code, 16) + " on that server. Check the code with your teacher.",
        ClassCheckResult.Archived => "The class with the code " + outcome.Code + " is closed. Ask your teacher for the code of your class.",
        ClassCheckResult.Unreachable => "The server at " + ClassAddress.HostOf(outcome.Server) + " did not answer. Check the address with your teacher, and that this computer is on the school network.",
        ClassCheckResult.InvalidAddress => "\"" + ClassAddress.Shorten(outcome.Server, 30) + "\" is not a server address. It looks like 192.168.1.5:8787. Ask your teacher.",
        _ => "The computer at " + ClassAddress.HostOf(outcome.Server) + " answered, but it is not a Quillmere record server. Check the address with your teacher.",
    };

    /// <summary>Where the work goes now, in a child's words.</summary>
    public static string WhereWorkGoes(RecordAddress now)
    {
        if (now.InClass)
        {
            var line = "Your work goes to class " + now.ClassLabel + ".";
            return now.Source switch
            {
                RecordAddressSource.School => line + (now.MayChange ? " Your school chose it." : " Your school has set it for this computer."),
                RecordAddressSource.CommandLine or RecordAddressSource.Environment => line + " This computer is set up that way.",
                _ => line,
            };
        }
        var place = now.OnThisComputer ? "Your work stays on this computer." : "Your work goes to " + ClassAddress.HostOf(now.Url) + ".";
        return "You're not in a class. " + place + (now.MayChange ? "" : " This computer is set up that way.");
    }

    private void ShowClass()
    {
        var now = Classes.Current;
        shownAddress = now;
        classNow!.Text = WhereWorkGoes(now);
        var free = now.MayChange && checking == null;
        serverField!.Interactable = free;
        codeField!.Interactable = free;
        joinButton!.Interactable = free;
        leaveButton!.Interactable = free && Classes.InOwnClass;
    }

    private void BuildClassBox()
    {
        classBox = UiBuilder.Canvas("GameMenu Class", Canvas.AboveScreenOverlays + 3, enabled: false);
        classBox.SceneObject.SetParent(SceneObject);
        UiBuilder.Blocker(classBox, UiStyle.Shade);
        var card = UiBuilder.Panel(classBox, UiRect.Centered(0, 0, 760, 640), name: ClassBoxName);
        UiBuilder.Label(card, "Your class", UiRect.Centered(0, -260, 680, 60), UiStyle.TitleSize);
        classNow = UiBuilder.Label(card, "", UiRect.Centered(0, -200, 680, 56), UiStyle.SmallSize, color: UiStyle.Muted, name: "ClassNow");

        UiBuilder.Label(card, "School server", UiRect.Centered(-205, -120, 250, 56), alignment: TextAlign.MiddleLeft);
        serverField = UiBuilder.TextField(card, UiRect.Centered(115, -120, 390, 56), "like 192.168.1.5:8787", maxLength: 100,
            onSubmit: _ => UiSystem.Find(Engine)?.SetFocus(codeField), name: ServerFieldName);
        UiBuilder.Label(card, "Class code", UiRect.Centered(-205, -45, 250, 56), alignment: TextAlign.MiddleLeft);
        codeField = UiBuilder.TextField(card, UiRect.Centered(115, -45, 390, 56), "from your teacher", maxLength: ClassAddress.MaxCodeLength,
            onSubmit: _ => JoinClass(), name: CodeFieldName);

        joinButton = UiBuilder.Button(card, "Join", UiRect.Centered(-150, 50, 280, UiStyle.ButtonHeight), JoinClass, "Join");
        leaveButton = UiBuilder.Button(card, "Leave the class", UiRect.Centered(150, 50, 280, UiStyle.ButtonHeight), LeaveClass, "LeaveClass");
        leaveButton.Color = UiStyle.Warm;
        classMessage = UiBuilder.Label(card, "", UiRect.Centered(0, 150, 680, 100), UiStyle.SmallSize, name: "ClassMessage");
        UiBuilder.Button(card, "Back", UiRect.Centered(0, 250, 280, UiStyle.ButtonHeight), CloseClassBox);
    }
}
