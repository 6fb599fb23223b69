namespace Quillmere.Host;

/// <summary>What the web view host asks of the embedded web server.</summary>
public interface IEmbeddedServerVantri
{
    /// <summary>"localhost:" and the bound port, or empty text when there is no server.</summary>
    string ServerRoot();

    /// <summary>The prefix by which a page name asks for the embedded server: "embedded://".</summary>
    string SchemePrefix();
}
