using System.Numerics;
using Jitter2.Dynamics;

namespace Inkfolk.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>One touching pair of solid colliders (one simulation arbiter). A is the collider of the arbiter's first body.</summary>
    internal sealed class ContactPair
    {
        public Arbiter? Arbiter;
        public Collider A = null!;
        public Collider B = null!;
        public BodyRecord BodyA = null!;
        public BodyRecord BodyB = null!;
        public long Key;
        public long BornStep;
        public bool Ended;
        public bool Entered;
        public bool ExitSent;
        public bool Cancelled;
        /// <summary>Its shapes moved to another simulation body: waits for the new arbiter of the same colliders.</summary>
        public bool Transferring;
        /// <summary>Its transfer has had the extra step of a body woken from sleep.</summary>
        public bool Waited;
        public Vector3 BeginRelativeVelocity;
        // Held in the pair itself: a pair is made for every contact that begins, so no arrays beside it.
        public ContactSlots SnapPoint1;
        public ContactSlots SnapPoint2;
        public ContactSlots SnapNormal;
        public int SnapCount;

        public void Reset()
        {
            Arbiter = null;
            A = B = null!;
            BodyA = BodyB = null!;
            Ended = Entered = ExitSent = Cancelled = Transferring = Waited = false;
            SnapCount = 0;
        }
    }

    /// <summary>The up to four points of one contact.</summary>
    [System.Runtime.CompilerServices.InlineArray(4)]
    internal struct ContactSlots
    {
        private Vector3 _first;
    }

    /// <summary>A trigger collider overlapping another collider.</summary>
    internal sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        /// <summary>
        /// The records at the start of the overlap, kept so that an exit still reaches the
        /// rigidbody's object after the collider has been detached.
        /// </summary>
        public BodyRecord? BodyA;
        public BodyRecord? BodyB;
        /// <summary>
        /// The last step in which the overlap was reported. A value behind the current step ends
        /// the pair, unless both bodies rest.
        /// </summary>
        public long LastSeen;
        public bool Entered;
        public bool Ended;
    }

    private enum EventKind { Enter, Stay, Exit, TriggerEnter, TriggerExit }

    private readonly struct PendingEvent(EventKind kind, ContactPair? pair, TriggerPair? trigger)
    {
        public readonly EventKind Kind = kind;
        public readonly ContactPair? Pair = pair;
        public readonly TriggerPair? Trigger = trigger;
    }

    private readonly Dictionary<Arbiter, ContactPair> _pairByArbiter = new(ReferenceEqualityComparer.Instance);
    // Pairs whose shapes moved between simulation bodies (a group made or dissolved), by collider key.
    private readonly Dictionary<long, ContactPair> _transfers = new();
    private readonly List<ContactPair> _pairs = new();          // alive, sorted by key
    private readonly List<ContactPair> _begun = new();          // begun during the step
    private readonly List<ContactPair> _ended = new();          // ended by the simulation during the step
    private readonly Dictionary<long, TriggerPair> _triggerByKey = new();
    private readonly List<TriggerPair> _triggers = new();       // sorted by key
    private readonly List<TriggerPair> _triggersBegun = new();
    private readonly List<TriggerPair> _triggerExitScratch = new();
    private readonly List<PendingEvent> _queue = new();
    // Ended pairs go back to the pool once the calls that name them have run.
    private readonly List<ContactPair> _recycle = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<BodyRecord> _wokeLate = new();
    private readonly List<Component> _handlerBuffer = new();
    // One call is delivered at a time (calls caused by handlers are queued), so both sides' views are shared.
    private readonly Collision _collisionA = new();
    private readonly Collision _collisionB = new();
    private static readonly Comparison<ContactPair> ByPairKey = (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<TriggerPair> ByTriggerKey = (x, y) => x.Key.CompareTo(y.Key);
    private bool _dispatching;

    private static long ColliderKey(Collider a, Collider b) => PairKey(a.Id, b.Id);

    // Contact records are made ahead, as colliders join moving bodies: a crowd landing would otherwise
    // make one, with room in every list and map that holds it, for each contact that begins.
    private const int PairsPerMovingCollider = 2;
    private int _movingColliders;
    private int _pairsMade;

    /// <summary>A collider joined (+1) or left (-1) a moving body: records for its contacts are made now.</summary>
    private void CountMovingCollider(int change)
    {
        _movingColliders += change;
        int wanted = PairsPerMovingCollider * _movingColliders;
        if (_pairsMade >= wanted) return;
        while (_pairsMade < wanted)
        {
            _pairPool.Push(new ContactPair());
            _pairsMade++;
        }
        RoomForPairs();
    }

    /// <summary>Room for every record made to be alive at once, doubling.</summary>
    private void RoomForPairs()
    {
        int n = _pairsMade;
        EnsureRoom(_pairByArbiter, n);
        EnsureRoom(_pairs, n);
        EnsureRoom(_begun, n);
        EnsureRoom(_ended, n);
        EnsureRoom(_recycle, n);
        // An enter and an exit, or a stay, for each.
        EnsureRoom(_queue, 2 * n);
    }

    private static void EnsureRoom<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(count, 2 * list.Capacity);
    }

    private void OnBeginCollide(Arbiter arb)
    {
        if (_pairByArbiter.ContainsKey(arb)) return;
        ref var data = ref arb.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var c1) || !_shapes.TryGetValue(data.Key.Key2, out var c2)) return;
        // Side A is the collider whose shape sits on the arbiter's first body (normals run from it).
        if (!ReferenceEquals(c1.Shape?.RigidBody, arb.Body1)) (c1, c2) = (c2, c1);
        if (c1.Body == null || c2.Body == null) return;
        long key = ColliderKey(c1, c2);
        if (_transfers.Count != 0 && _transfers.Remove(key, out var moved))
        {
            // The same colliders touching on their new bodies: the contact goes on, no new enter.
            moved.Transferring = false;
            moved.Waited = false;
            Bind(moved, arb, c1, c2);
            return;
        }
        ContactPair p;
        if (_pairPool.Count > 0)
        {
            p = _pairPool.Pop();
        }
        else
        {
            p = new ContactPair();
            _pairsMade++;
            RoomForPairs();
        }
        Bind(p, arb, c1, c2);
        p.Key = key;
        p.BornStep = StepCount + 1;
        p.BeginRelativeVelocity = c1.Body.GetVelocity() - c2.Body.GetVelocity();
        _begun.Add(p);
        InsertSorted(_pairs, p, ByPairKey);
    }

    private void Bind(ContactPair p, Arbiter arb, Collider c1, Collider c2)
    {
        p.Arbiter = arb;
        p.A = c1;
        p.B = c2;
        p.BodyA = c1.Body!;
        p.BodyB = c2.Body!;
        p.SnapCount = ReadContacts(arb, ref p.SnapPoint1, ref p.SnapPoint2, ref p.SnapNormal);
        _pairByArbiter[arb] = p;
    }

    /// <summary>Before the shapes of <paramref name="bodies"/> move to other simulation bodies: their arbiters
    /// go, and each contact waits for the next step to find the same colliders touching again.</summary>
    private void TransferContacts(List<BodyRecord> bodies)
    {
        foreach (var b in bodies) b.MovingShapes = true;
        foreach (var p in _pairs)
        {
            if (!p.BodyA.MovingShapes && !p.BodyB.MovingShapes) continue;
            if (p.Arbiter != null)
            {
                var arb = p.Arbiter;
                // Unregistered before World.Remove, so that an OnEndCollide raised by the removal
                // finds no pair and does not end the contact.
                _pairByArbiter.Remove(arb);
                p.Arbiter = null;
                if (p.BodyA.SimBody.Contacts.Contains(arb)) World.Remove(arb);
            }
            // Both sides are woken so that the next step can find the contact again; if it does
            // not, CollectEvents takes the contact as ended.
            p.BodyA.Wake();
            p.BodyB.Wake();
            if (p.Transferring) continue;
            p.Transferring = true;
            _transfers[p.Key] = p;
        }
        foreach (var b in bodies) b.MovingShapes = false;
    }

    private void OnEndCollide(Arbiter arb)
    {
        // Arbiters that EndPairsWhere or TransferContacts let go are no longer listed, so nothing
        // happens for them. For the others the end is only noted here, and CollectEvents queues
        // the exit.
        if (!_pairByArbiter.Remove(arb, out var p)) return;
        p.Arbiter = null;
        p.Ended = true;
        _pairs.Remove(p);
        _ended.Add(p);
        _recycle.Add(p);
    }

    private static int ReadContacts(Arbiter arb, ref ContactSlots p1, ref ContactSlots p2, ref ContactSlots n)
    {
        ref var d = ref arb.Handle.Data;
        Vector3 b1 = arb.Body1.Position;
        Vector3 b2 = arb.Body2.Position;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((d.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref d.Contact0;
            switch (i)
            {
                case 1: c = ref d.Contact1; break;
                case 2: c = ref d.Contact2; break;
                case 3: c = ref d.Contact3; break;
            }
            p1[count] = b1 + (Vector3)c.RelativePosition1;
            p2[count] = b2 + (Vector3)c.RelativePosition2;
            n[count] = c.Normal;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Binary search for the place after all items not greater than the new one; the list must
    /// already be sorted. With keys 3, 5, 5, 8 a new 5 goes to index 3, so equal items keep their
    /// order of arrival.
    /// </summary>
    private static void InsertSorted<T>(List<T> list, T item, Comparison<T> cmp)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (cmp(list[mid], item) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    internal void RecordTriggerOverlap(Collider a, Collider b)
    {
        long key = ColliderKey(a, b);
        if (_triggerByKey.TryGetValue(key, out var tp))
        {
            tp.LastSeen = StepCount + 1;
            return;
        }
        // The collider with the lower id becomes A and is told first by DeliverTrigger; in a
        // contact pair, A follows the arbiter's first body instead.
        if (a.Id > b.Id) (a, b) = (b, a);
        tp = new TriggerPair { A = a, B = b, BodyA = a.Body, BodyB = b.Body, Key = key, LastSeen = StepCount + 1 };
        _triggerByKey[key] = tp;
        _triggersBegun.Add(tp);
        InsertSorted(_triggers, tp, ByTriggerKey);
    }

    /// <summary>Ends the matching contact pairs now (the simulation would not say so): removes their
    /// arbiters, wakes both bodies and queues exits for those that had entered.</summary>
    // The test takes its state as an argument, so that callers pass static lambdas: welding and unwelding a
    // crowd ends pairs for every person, and closures there were most of the garbage of forming a body.
    private void EndPairsWhere<TState>(TState state, Func<ContactPair, TState, bool> match)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (!match(p, state)) continue;
            _pairs.RemoveAt(i);
            if (p.Arbiter != null)
            {
                var arb = p.Arbiter;
                _pairByArbiter.Remove(arb);
                p.Arbiter = null;
                // Some changes (motion type) drop arbiters without telling; remove only live ones.
                if (p.BodyA.SimBody.Contacts.Contains(arb)) World.Remove(arb);
            }
            if (p.Transferring)
            {
                p.Transferring = false;
                _transfers.Remove(p.Key);
            }
            p.Ended = true;
            _recycle.Add(p);
            p.BodyA.Wake();
            p.BodyB.Wake();
            if (p.Entered) QueueExit(p);
            else p.Cancelled = true;
        }
    }

    private void QueueExit(ContactPair p)
    {
        if (p.ExitSent) return;
        _queue.Add(new PendingEvent(EventKind.Exit, p, null));
    }

    private void EndTriggerPairsWhere<TState>(TState state, Func<TriggerPair, TState, bool> match)
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            var tp = _triggers[i];
            if (!match(tp, state)) continue;
            _triggers.RemoveAt(i);
            _triggerByKey.Remove(tp.Key);
            tp.Ended = true;
            if (tp.Entered) _queue.Add(new PendingEvent(EventKind.TriggerExit, null, tp));
        }
    }

    /// <summary>Turns what the step did into calls, in a fixed order: exits, enters, stays, then trigger exits and enters,
    /// each sorted by the colliders' creation order.</summary>
    private void CollectEvents()
    {
        long step = StepCount;
        if (_transfers.Count > 0)
        {
            // Moved contacts the step did not find again have ended; those of a body woken from sleep, whose
            // shapes are tested only from the step after it wakes, get one step more.
            foreach (var p in _transfers.Values)
            {
                if (!p.Waited && (p.BodyA.WakesLate || p.BodyB.WakesLate))
                {
                    p.Waited = true;
                    continue;
                }
                p.Transferring = false;
                p.Ended = true;
                _pairs.Remove(p);
                _ended.Add(p);
                _recycle.Add(p);
            }
            for (int i = 0; i < _ended.Count; i++)
                if (_ended[i].Ended && !_ended[i].Transferring) _transfers.Remove(_ended[i].Key);
        }
        if (_ended.Count > 0)
        {
            _ended.Sort(ByPairKey);
            foreach (var p in _ended)
                if (p.BornStep != step && p.Entered) _queue.Add(new PendingEvent(EventKind.Exit, p, null));
        }
        if (_begun.Count > 0)
        {
            _begun.Sort(ByPairKey);
            foreach (var p in _begun)
            {
                _queue.Add(new PendingEvent(EventKind.Enter, p, null));
                if (p.Ended) _queue.Add(new PendingEvent(EventKind.Exit, p, null));
            }
        }
        foreach (var p in _pairs)
        {
            if (p.BornStep == step || (!p.BodyA.IsAwake && !p.BodyB.IsAwake)) continue;
            _queue.Add(new PendingEvent(EventKind.Stay, p, null));
        }
        _begun.Clear();
        _ended.Clear();

        _triggerExitScratch.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var tp = _triggers[i];
            if (tp.LastSeen == step) continue;
            // No overlap test runs while both sides rest, nor for a body woken from sleep this step: the overlap goes on.
            if (!(tp.BodyA?.IsAwake ?? false) && !(tp.BodyB?.IsAwake ?? false)) continue;
            if ((tp.BodyA?.WakesLate ?? false) || (tp.BodyB?.WakesLate ?? false)) continue;
            _triggerExitScratch.Add(tp);
        }
        foreach (var tp in _triggerExitScratch)
        {
            _triggers.Remove(tp);
            _triggerByKey.Remove(tp.Key);
            tp.Ended = true;
            if (tp.Entered) _queue.Add(new PendingEvent(EventKind.TriggerExit, null, tp));
        }
        _triggerExitScratch.Clear();
        foreach (var b in _wokeLate) b.WakesLate = false;
        _wokeLate.Clear();
        if (_triggersBegun.Count > 0)
        {
            _triggersBegun.Sort(ByTriggerKey);
            foreach (var tp in _triggersBegun)
                if (!tp.Ended) _queue.Add(new PendingEvent(EventKind.TriggerEnter, null, tp));
            _triggersBegun.Clear();
        }
    }

    private void DispatchEvents()
    {
        // A call from inside a handler returns here; the loop below reads _queue.Count on each
        // pass and so also reaches what handlers add.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may destroy objects, toggle colliders or add joints: their exits join this queue.
            for (int i = 0; i < _queue.Count; i++)
            {
                var e = _queue[i];
                // Conditions are checked at delivery because an earlier call may have changed the
                // pair. If an enter handler brings about EndPairsWhere for its own pair, the pair
                // becomes Ended, a stay still queued for it is dropped, and its exit, added at the
                // end of the queue, runs in this same loop.
                switch (e.Kind)
                {
                    case EventKind.Enter:
                        if (e.Pair!.Cancelled || e.Pair.Entered) break;
                        // Set before the call, so that EndPairsWhere, reached from a handler,
                        // queues an exit instead of cancelling the pair.
                        e.Pair.Entered = true;
                        DeliverCollision(e.Pair, EventKind.Enter);
                        break;
                    case EventKind.Stay:
                        if (e.Pair!.Ended || !e.Pair.Entered) break;
                        DeliverCollision(e.Pair, EventKind.Stay);
                        break;
                    case EventKind.Exit:
                        if (!e.Pair!.Entered || e.Pair.ExitSent) break;
                        e.Pair.ExitSent = true;
                        DeliverCollision(e.Pair, EventKind.Exit);
                        break;
                    case EventKind.TriggerEnter:
                        if (e.Trigger!.Ended || e.Trigger.Entered) break;
                        e.Trigger.Entered = true;
                        DeliverTrigger(e.Trigger, enter: true);
                        break;
                    case EventKind.TriggerExit:
                        if (!e.Trigger!.Entered) break;
                        e.Trigger.Entered = false;
                        DeliverTrigger(e.Trigger, enter: false);
                        break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _dispatching = false;
        }
        // By now no queued event names these pairs. While _stepping is set they are kept, since
        // _begun and _ended may still hold pairs for CollectEvents.
        if (_recycle.Count > 0 && !_stepping)
        {
            foreach (var p in _recycle)
            {
                p.Reset();
                _pairPool.Push(p);
            }
            _recycle.Clear();
        }
    }

    private void DeliverCollision(ContactPair p, EventKind kind)
    {
        DeliverSide(p, kind, p.A, p.B, p.BodyA, _collisionA, sideIsBody1: true);
        DeliverSide(p, kind, p.B, p.A, p.BodyB, _collisionB, sideIsBody1: false);
    }

    /// <summary>
    /// Gives the rigidbody's object if it is another one than the collider's, and null otherwise,
    /// so that a collider on its rigidbody's own object does not get each call twice.
    /// </summary>
    private static SceneObject? BodyObject(Collider self, BodyRecord? rec)
    {
        var rb = rec?.Component;
        return rb != null && !ReferenceEquals(rb.SceneObject, self.SceneObject) && !rb.SceneObject.IsDestroyed ? rb.SceneObject : null;
    }

    private void DeliverSide(ContactPair p, EventKind kind, Collider self, Collider other, BodyRecord selfBody, Collision col, bool sideIsBody1)
    {
        if (self.IsDestroyed) return;
        var objA = self.SceneObject;
        var objB = BodyObject(self, selfBody);
        if (!HasCollisionHandler(objA, kind) && (objB == null || !HasCollisionHandler(objB, kind))) return;

        col.ThisCollider = self;
        col.Collider = other;
        col.ContactList.Clear();
        float sign = sideIsBody1 ? -1f : 1f; // normals run from the first body to the second
        if (kind != EventKind.Exit)
        {
            if (p.Arbiter != null)
            {
                p.SnapCount = ReadContacts(p.Arbiter, ref p.SnapPoint1, ref p.SnapPoint2, ref p.SnapNormal);
            }
            for (int i = 0; i < p.SnapCount; i++)
            {
                var n = p.SnapNormal[i];
                float sep = Vector3.Dot(p.SnapPoint2[i] - p.SnapPoint1[i], n);
                col.ContactList.Add(new ContactPoint((p.SnapPoint1[i] + p.SnapPoint2[i]) * 0.5f, n * sign, sep, self, other));
            }
            Vector3 rel12 = kind == EventKind.Enter
                ? p.BeginRelativeVelocity
                : p.BodyA.GetVelocity() - p.BodyB.GetVelocity();
            col.RelativeVelocity = sideIsBody1 ? rel12 : -rel12;
        }
        else
        {
            col.RelativeVelocity = Vector3.Zero;
        }

        Invoke(objA, kind, col, null);
        if (objB != null) Invoke(objB, kind, col, null);
        col.ContactList.Clear();
        col.ThisCollider = col.Collider = null!;
    }

    private void DeliverTrigger(TriggerPair tp, bool enter)
    {
        var kind = enter ? EventKind.TriggerEnter : EventKind.TriggerExit;
        DeliverTriggerSide(tp.A, tp.B, tp.BodyA, kind);
        DeliverTriggerSide(tp.B, tp.A, tp.BodyB, kind);
    }

    private void DeliverTriggerSide(Collider self, Collider other, BodyRecord? selfBody, EventKind kind)
    {
        if (self.IsDestroyed) return;
        Invoke(self.SceneObject, kind, null, other);
        var bodyObj = BodyObject(self, selfBody);
        if (bodyObj != null) Invoke(bodyObj, kind, null, other);
    }

    /// <summary>
    /// Does not look at whether a component is enabled; Invoke checks that just before the call.
    /// </summary>
    private static bool HasCollisionHandler(SceneObject obj, EventKind kind)
    {
        if (obj.IsDestroyed) return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (kind == EventKind.Enter && c is ICollisionEnterHandler) return true;
            if (kind == EventKind.Stay && c is ICollisionStayHandler) return true;
            if (kind == EventKind.Exit && c is ICollisionExitHandler) return true;
        }
        return false;
    }

    private void Invoke(SceneObject obj, EventKind kind, Collision? col, Collider? other)
    {
        if (obj.IsDestroyed) return;
        // Works on a copy, since a handler may add or remove components. One shared buffer is
        // enough because deliveries do not nest: DispatchEvents returns at once while it is
        // already running.
        _handlerBuffer.Clear();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) _handlerBuffer.Add(comps[i]);
        for (int i = 0; i < _handlerBuffer.Count; i++)
        {
            var c = _handlerBuffer[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter when c is ICollisionEnterHandler h: h.OnCollisionEnter(col!); break;
                    case EventKind.Stay when c is ICollisionStayHandler h: h.OnCollisionStay(col!); break;
                    case EventKind.Exit when c is ICollisionExitHandler h: h.OnCollisionExit(col!); break;
                    case EventKind.TriggerEnter when c is ITriggerEnterHandler h: h.OnTriggerEnter(other!); break;
                    case EventKind.TriggerExit when c is ITriggerExitHandler h: h.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e)
            {
                // A handler that throws is logged, and the remaining components and queued events
                // still get their turn.
                Log.Exception(e, c);
            }
        }
        _handlerBuffer.Clear();
    }
}
