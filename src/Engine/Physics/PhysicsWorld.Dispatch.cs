/*
 * Drains the list of contact pairs whose state changed, turning each into calls on the behaviours
 * attached to the two colliders. DispatchPairs decides per pair whether an enter, an exit or
 * nothing is due, and Deliver addresses both sides, as triggers or as collisions. The send methods
 * gather their targets into the shared _receivers list and empty it afterwards, so deliveries must
 * run one at a time. Collision data is read from the arbiter's contact slots, and the object
 * carrying it may be lent and overwritten by the next delivery.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

/// <summary>
/// The contact and trigger callbacks of the last step, delivered on the main thread in a fixed order: enters for
/// pairs that began, exits for pairs that ended (after their grace steps), then the joints that broke.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // The simulation reports contacts in the order of its pair hash set, which differs between processes; the
    // callbacks go out in the order of the contact book's keys instead, so a seeded run repeats everywhere.
    private static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    public void DispatchCallbacks()
    {
        // The counter is per thread, so the difference covers what this thread allocates during
        // dispatch, including inside the behaviours' own callbacks.
        long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        DispatchPairs();
        if (CountingAllocations)
        {
            AllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
    }

    private void DispatchPairs()
    {
        if (_changed.Count > 1)
        {
            _changed.Sort(ByKey);
        }

        for (int i = 0; i < _changed.Count; i++)
        {
            ContactPair p = _changed[i];
            p.InChanged = false;
            bool touching = p.Count > 0;
            // A reported pair that parted stays pending until StepIndex reaches GraceUntil: with
            // GraceUntil 12 it is carried at step 11 and ends at step 12. If it touches again
            // before then, neither an exit nor a second enter is sent.
            if (!touching && p.Reported && p.GraceUntil > StepIndex)
            {
                // Held in a second list because _changed is emptied after the loop; the carried
                // pairs are then marked again for the next dispatch.
                _carry.Add(p);
                continue;
            }

            if (touching)
            {
                if (!p.Reported)
                {
                    p.Reported = true;
                    Deliver(p, enter: true);
                }

                continue;
            }

            _pairs.Remove(p.Key);
            if (p.Trigger)
            {
                RemoveTriggerPair(p);
            }

            // A pair that parted before its enter was ever sent gets no exit either, so behaviours
            // see the two matched.
            bool owed = p.Reported;
            if (owed)
            {
                Deliver(p, enter: false);
            }

            // Cleared only after the exit, which still reads both colliders. A pooled record would
            // otherwise keep them and the arbiter reachable.
            p.A = null!;
            p.B = null!;
            p.Arb = null;
            _pairPool.Push(p);
        }

        _changed.Clear();
        foreach (ContactPair p in _carry)
        {
            MarkChanged(p);
        }

        _carry.Clear();
        DeliverJointBreaks();
    }

    // By reference: the list's own Remove makes the type's default equality comparer on its first call.
    private void RemoveTriggerPair(ContactPair p)
    {
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            if (ReferenceEquals(_triggerPairs[i], p))
            {
                _triggerPairs.RemoveAt(i);
                return;
            }
        }
    }

    private void Deliver(ContactPair p, bool enter)
    {
        Collider a = p.A, b = p.B;
        if (p.Trigger)
        {
            SendTrigger(a, b, enter);
            SendTrigger(b, a, enter);
        }
        else
        {
            SendCollision(p, a, b, enter, sideIsA: true);
            SendCollision(p, b, a, enter, sideIsA: false);
        }
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (!CollectReceivers(self, trigger: true))
        {
            return;
        }

        foreach (Behaviour beh in _receivers)
        {
            // Checked again for each receiver, since a callback earlier in this loop may have
            // destroyed this one or taken its object out of play.
            if (beh.IsDestroyed || !beh.GameObject.IsLive)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    beh.OnTriggerEnter(other);
                }
                else
                {
                    beh.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                // Caught per receiver, so one failing callback does not keep the rest from hearing
                // about the contact.
                beh.Report(e);
            }
        }

        _receivers.Clear();
    }

    private void SendCollision(ContactPair p, Collider self, Collider other, bool enter, bool sideIsA)
    {
        if (!CollectReceivers(self, trigger: false))
        {
            return;
        }

        // The stored velocity goes unchanged to the side that is body 1 and negated to the other:
        // (0, -3, 0) for one is (0, 3, 0) for its partner.
        Vector3 rel = sideIsA == p.Body1IsA ? p.RelativeVelocity : -p.RelativeVelocity;
        // An exit has no contact points left to describe, so it carries an empty array and zero
        // impulse but still the relative velocity.
        Collision collision = enter ? BuildCollision(p, self, other, rel) : Lend(other, Collision.NoContacts, rel, Vector3.Zero);
        foreach (Behaviour beh in _receivers)
        {
            if (beh.IsDestroyed || !beh.GameObject.IsLive)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    beh.OnCollisionEnter(collision);
                }
                else
                {
                    beh.OnCollisionExit(collision);
                }
            }
            catch (Exception e)
            {
                beh.Report(e);
            }
        }

        _receivers.Clear();
    }

    private Collision BuildCollision(ContactPair p, Collider self, Collider other, Vector3 rel)
    {
        Arbiter? arb = p.Arb ?? FindArbiter(p);
        if (arb is null)
        {
            return Lend(other, Collision.NoContacts, rel, Vector3.Zero);
        }

        ref ContactData d = ref arb.Handle.Data;
        bool selfIsBody1 = ReferenceEquals(BodyOf(self), arb.Body1);
        JVector origin1 = arb.Body1.Position;
        int n = 0;
        // Each low bit of the mask marks a slot in use, and used slots need not be adjacent: mask
        // 0101 gives n = 2, filled from slots 0 and 2.
        for (int k = 0; k < 4; k++)
        {
            if ((d.UsageMask & (1 << k)) != 0)
            {
                n++;
            }
        }

        // The array length must equal the number of contacts, hence one lent array per count
        // instead of a single array of four.
        ContactPoint[] contacts = Physics.ReuseCollisionCallbacks ? _lentContacts[n] : new ContactPoint[n];
        Vector3 impulse = Vector3.Zero;
        int w = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((d.UsageMask & (1 << k)) == 0)
            {
                continue;
            }

            ref ContactData.Contact c = ref ContactAt(ref d, k);
            Vector3 normal = c.Normal;
            // Flipped for body 1 only, so the two sides receive opposite normals, and the impulse
            // summed along them is opposite too.
            if (selfIsBody1)
            {
                normal = -normal;
            }

            // The offset is relative to body 1, whichever side is being told, so both sides get
            // the same world point.
            Vector3 point = (Vector3)origin1 + (Vector3)c.RelativePosition1;
            contacts[w++] = new ContactPoint(point, normal, self, other, 0f);
            impulse += normal * c.Impulse;
        }

        return Lend(other, contacts, rel, impulse);
    }

    // The collision and its contact arrays (by count, 0 to 4) lent to callbacks while collisions are reused.
    private readonly Collision _lent = new(null!, Collision.NoContacts, Vector3.Zero, Vector3.Zero);
    private readonly ContactPoint[][] _lentContacts = [Collision.NoContacts, new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4]];

    private Collision Lend(Collider other, ContactPoint[] contacts, Vector3 rel, Vector3 impulse)
    {
        if (!Physics.ReuseCollisionCallbacks)
        {
            return new Collision(other, contacts, rel, impulse);
        }

        // While reuse is on, a receiver must copy what it wants to keep: the next delivery
        // overwrites this same object.
        _lent.Set(other, contacts, rel, impulse);
        return _lent;
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so no slot is copied; callers pass 0 to 3, and
    /// 3 falls to the default.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData d, int k)
    {
        switch (k)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private Arbiter? FindArbiter(ContactPair p)
    {
        JBody? body = BodyOf(p.A);
        if (body is null)
        {
            return null;
        }

        Arbiter? found = null;
        foreach (Arbiter arb in body.Contacts)
        {
            // Several arbiters can map to one collider pair. Before picks among them, so the
            // choice does not hang on the set's enumeration order.
            if (TryColliders(arb, out Collider a, out Collider b) && PairKey(a, b) == p.Key && (found is null || Before(arb, found)))
            {
                found = arb;
            }
        }

        return found;
    }

    /// <summary>Behaviours that hear about contacts of <paramref name="c"/>: on its object and on its body's object.</summary>
    private bool CollectReceivers(Collider c, bool trigger)
    {
        _receivers.Clear();
        if (c.IsDestroyed)
        {
            return false;
        }

        AddReceivers(c.GameObject, trigger);
        // The body's object is skipped when it is the collider's own, or its behaviours would be
        // called twice.
        if (c.Owner is { IsDestroyed: false } rb && !ReferenceEquals(rb.GameObject, c.GameObject))
        {
            AddReceivers(rb.GameObject, trigger);
        }

        return _receivers.Count > 0;
    }

    private void AddReceivers(GameObject go, bool trigger)
    {
        if (go.IsDestroyed || !go.IsLive)
        {
            return;
        }

        foreach (Component comp in go.ComponentList)
        {
            // Only behaviours whose hook flag matches the kind of contact are listed; with none
            // listed, the senders return before building a collision.
            if (comp is Behaviour b && !b.IsDestroyed && (trigger ? b.Hooks.Trigger : b.Hooks.Collision))
            {
                _receivers.Add(b);
            }
        }
    }
}
