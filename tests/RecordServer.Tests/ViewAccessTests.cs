/*
 * Checks ViewAccess.Check against a table of remote addresses, configured passwords and
 * Authorization headers. Cases supplies the rows, and the one theory parses each address and
 * compares the decision. A new rule needs a new row here, not a new test method.
 */
using System.Net;
using System.Text;

using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class ViewAccessTests
{
    /// <summary>
    /// The text is encoded as UTF-8 before Base64, which matters for the row whose password
    /// contains "ö".
    /// </summary>
    private static string Basic(string credentials) =>
        "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials));

    /// <summary>
    /// The "::ffff:" rows are IPv4 addresses in IPv6 form, as a dual-stack socket reports them, and
    /// must be judged like the plain form. In ":pa:ss wörd" the user name is empty and only the
    /// first colon separates, so a password may itself contain colons.
    /// </summary>
    public static TheoryData<string, string?, string?, ViewDecision> Cases => new()
    {
        // This computer always sees the records, password or not.
        { "127.0.0.1", null, null, ViewDecision.Allowed },
        { "::1", null, null, ViewDecision.Allowed },
        { "::ffff:127.0.0.1", null, null, ViewDecision.Allowed },
        { "127.0.0.1", "pw", null, ViewDecision.Allowed },
        // Other computers: never without a password set, otherwise only with the right one.
        { "192.168.1.20", null, null, ViewDecision.LocalOnly },
        { "192.168.1.20", null, Basic("teacher:anything"), ViewDecision.LocalOnly },
        { "::ffff:192.168.1.20", null, null, ViewDecision.LocalOnly },
        { "192.168.1.20", "pw", null, ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", Basic("teacher:wrong"), ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", Basic("teacher:pwx"), ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", Basic("pw"), ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", "Basic not*base64", ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", "Bearer pw", ViewDecision.LoginNeeded },
        { "192.168.1.20", "pw", Basic("teacher:pw"), ViewDecision.Allowed },
        { "192.168.1.20", "pa:ss wörd", Basic(":pa:ss wörd"), ViewDecision.Allowed },
        { "fe80::1", "pw", Basic("x:pw"), ViewDecision.Allowed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyThisComputerOrTheRightPasswordSeesTheRecords(
        string remote, string? password, string? authorization, ViewDecision expected) =>
        Assert.Equal(expected, ViewAccess.Check(IPAddress.Parse(remote), password, authorization));
}
