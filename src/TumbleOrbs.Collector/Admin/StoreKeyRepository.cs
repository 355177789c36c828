using System.Globalization;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// Keeps the data-protection key ring (the keys behind the admin forms' antiforgery tokens) in the collector's own
/// database, so every collector on one database accepts a form another one handed out, and a restarted collector
/// accepts the forms it handed out before. The key manager calls it rarely (at start, on a key's renewal and about
/// once a day) and only synchronously, so it waits for the store here.
/// </summary>
internal sealed class StoreKeyRepository(KeyRingStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        store.KeysAsync().GetAwaiter().GetResult().Select(xml => XElement.Parse(xml)).ToList();

    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        var name = string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) : friendlyName;
        store.AddKeyAsync(name, element.ToString(SaveOptions.DisableFormatting)).GetAwaiter().GetResult();
    }
}
