using System.Net;

using Npgsql;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// The server's PostgreSQL database going away and coming back while the server runs. The server reaches
/// the test's PostgreSQL through a <see cref="TcpGate"/>; shutting the gate is, to the server, the
/// database stopping: connections refused and the open ones cut.
/// </summary>
public sealed class StoreDownTests
{
    private const string DownText = "The records database is not answering.";

    [Fact]
    public async Task PagesSayTheDatabaseIsNotAnsweringAndWorkAgainOnceItIsBack()
    {
        var database = new NpgsqlConnectionStringBuilder(await PostgresServer.NewDatabaseAsync());
        await using var gate = TcpGate.OpenTo(database.Port);
        database.Port = gate.Port;
        await using var server = await RunningServer.StartAsync(withTeacher: false, postgres: database.ConnectionString);
        using var visitor = server.NewBrowser();

        gate.Shut();
        foreach (var path in new[] { "/setup", "/login", "/" })
        {
            using var response = await visitor.GetAsync(path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{path}: {(int)response.StatusCode} {body}");
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains(DownText, body);
        }

        using (var record = await server.PostAsync(Forms.State("ann", "{}")))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, record.StatusCode);
        }

        gate.Open();
        Assert.Contains("Create the administrator", await visitor.GetStringAsync("/setup"));
        await server.PostOkAsync(Forms.State("ann", "{}"));
        Assert.True(server.Store.CreateFirstAdmin(RunningServer.TeacherName, Accounts.PasswordRules.Hash(RunningServer.TeacherPassword)));
        await server.SignInAsync(server.Teacher, RunningServer.TeacherName, RunningServer.TeacherPassword);

        // Signed in, the teacher's pages say the same while it is away.
        gate.Shut();
        foreach (var path in new[] { "/", "/classes/-" })
        {
            using var response = await server.Teacher.GetAsync(path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Contains(DownText, await response.Content.ReadAsStringAsync());
        }

        gate.Open();
        Assert.Contains("ann", await server.PageAsync("/classes/-"));
    }
}
