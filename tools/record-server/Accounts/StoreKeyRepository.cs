using System.Xml.Linq;

using Microsoft.AspNetCore.DataProtection.Repositories;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Accounts;

/// <summary>
/// Keeps the keys that protect sign-in cookies and form tokens in the record store, so every server of a
/// district that shares one database accepts the cookies of the others, and a restart signs nobody out.
/// </summary>
public sealed class StoreKeyRepository(RecordStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.ProtectionKeys().Select(x => XElement.Parse(x)).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        store.StoreProtectionKey(friendlyName, element.ToString(SaveOptions.DisableFormatting));
}
