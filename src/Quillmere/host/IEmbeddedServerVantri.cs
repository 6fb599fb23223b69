namespace Quillmere.Host;

/// <summary>
/// What the web view host asks of the embedded web server to build the addresses of its pages. Called
/// on the main thread; <see cref="ServerRoot"/> is meaningful only after the server has started.
/// </summary>
public interface IEmbeddedServerVantri
{
    /// <summary>The loopback host name, ":" and the bound port; empty when there is no server.</summary>
    string ServerRoot();

    /// <summary>The scheme prefix page addresses may use to name the server ("embedded://").</summary>
    string SchemePrefix();
}
