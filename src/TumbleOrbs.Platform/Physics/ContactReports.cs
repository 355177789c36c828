namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// The contacts of a step, kept while the world is locked and delivered once it returns, pair by pair in the order the
/// volumes joined the world (see <see cref="DeliveryOrder"/>), so handlers may clone, destroy and switch volumes.
/// Contacts that end outside a step (a volume switched off, a node hidden) are delivered after the next step.
/// </summary>
internal sealed class ContactReports
{
    private List<ContactEvent> events = new();
    private List<ContactEvent> delivering = new();

    /// <summary>Keeps a contact's begin or end for delivery, the pair in the order the volumes joined the world.</summary>
    public void Report(ContactVolume a, ContactVolume b, bool begin, bool trigger)
    {
        var e = a.serial <= b.serial
            ? new ContactEvent(a, b, begin, trigger, events.Count)
            : new ContactEvent(b, a, begin, trigger, events.Count);
        events.Add(e);
    }

    public void Deliver()
    {
        if (events.Count == 0)
        {
            return;
        }
        // Handlers may end contacts (a volume switched off): those go to the fresh list, for the next delivery.
        var batch = events;
        events = delivering;
        delivering = batch;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch).Sort(default(DeliveryOrder));
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var e = batch[i];
                Deliver(e.a, e.b, e);
                Deliver(e.b, e.a, e);
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private static void Deliver(ContactVolume own, ContactVolume other, ContactEvent e)
    {
        if (!Live(own))
        {
            return;
        }
        // A begin whose other side was switched off or destroyed earlier in this delivery (a ball split by a shot)
        // is not news to anyone: the node is gone before the contact could matter. Ends are still told.
        if (e.begin && !Live(other))
        {
            return;
        }
        var comps = own.node.allComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed)
            {
                continue;
            }
            if (c is not IContactHandler h)
            {
                continue;
            }
            if (e.trigger)
            {
                if (e.begin)
                {
                    h.OnTriggerEnter(own, other);
                }
                else
                {
                    h.OnTriggerExit(own, other);
                }
            }
            else if (e.begin)
            {
                h.OnCollisionEnter(own, other.collisionRecord);
            }
        }
    }

    private static bool Live(ContactVolume v) => !v.isDestroyed && !v.node.destroyRequested && v.node.activeInHierarchy;

    private readonly record struct ContactEvent(ContactVolume a, ContactVolume b, bool begin, bool trigger, int order);

    /// <summary>
    /// Delivery order: by pair (the volumes' joining order), and for one pair in the order it happened. It does not
    /// depend on how the physics library happens to find and list its pairs, so the same contacts give the same play.
    /// </summary>
    private readonly struct DeliveryOrder : IComparer<ContactEvent>
    {
        public int Compare(ContactEvent x, ContactEvent y)
        {
            var c = x.a.serial.CompareTo(y.a.serial);
            if (c == 0)
            {
                c = x.b.serial.CompareTo(y.b.serial);
            }
            return c != 0 ? c : x.order.CompareTo(y.order);
        }
    }
}
