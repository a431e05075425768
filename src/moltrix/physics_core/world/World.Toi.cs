using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World;

// The time-of-impact pass: earliest impact first, each moved back to its moment and solved in a
// small island for the rest of the step.
public partial class World
{
    /// <summary>Body capacity of the time-of-impact island: two bodies per contact.</summary>
    private const int ToiIslandBodies = 2 * Settings.MaxToiContacts;

    /// <summary>Contact capacity of the time-of-impact island.</summary>
    private const int ToiIslandContacts = Settings.MaxToiContacts;

    /// <summary>Position iterations of every time-of-impact sub-step.</summary>
    private const int ToiPositionIterations = 20;

    /// <summary>Refilled for every candidate contact, so a query allocates no input.</summary>
    private ToiInput m_ToiInput = new();

    partial void DisposeToiPass() => m_ToiInput = null!;

    partial void SolveToiPass(in FixedTimeStep step)
    {
        Island island = _solveToiIsland;
        island.InitSetup(ToiIslandBodies, ToiIslandContacts, ContactsManager.ContactListener);
        // A listener that throws leaves the island to the step's own clean-up.
        SolveToiEvents(in step, island);
        island.Reset();
    }

    private void SolveToiEvents(in FixedTimeStep step, Island island)
    {
        LinkedList<BaseContact> contacts = ContactsManager.ContactList;
        // A fresh step starts every sweep at fraction zero and every contact without a cached impact; the contacts
        // are reset by the first search itself, each just before it is looked at.
        bool resetContacts = m_stepComplete;
        if (resetContacts)
        {
            for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
            {
                RigidBody body = node.Value;
                body.UnsetFlag(RigidbodyFlags.Island);
                body.Sweep.Alpha0 = FixDecimal.Zero;
            }
        }

        for (;;)
        {
            // Read at every pass: the constants are assignable by the game logic.
            FixDecimal endThreshold = FixDecimal.One - FixDecimal.Ten * Settings.Epsilon;

            BaseContact? minContact = FindEarliestImpact(contacts, resetContacts, out FixDecimal minAlpha);
            resetContacts = false;
            if (minContact == null || minAlpha > endThreshold)
            {
                m_stepComplete = true;
                return;
            }

            RigidBody bodyA = minContact.MaterialA!.Rigidbody!;
            RigidBody bodyB = minContact.MaterialB!.Rigidbody!;
            Sweep backupA = bodyA.Sweep;
            Sweep backupB = bodyB.Sweep;
            bodyA.Advance(minAlpha);
            bodyB.Advance(minAlpha);

            minContact.Update(ContactsManager.ContactListener);
            minContact.Flags &= ~ContactFlag.ToiFlag;
            minContact.ToiCount++;

            if (!IsEnabledAndTouching(minContact))
            {
                // The advanced shapes do not touch: drop the contact for this step and undo the move exactly.
                minContact.Flags &= ~(ContactFlag.EnableFlag | ContactFlag.ToiFlag);
                bodyA.Sweep = backupA;
                bodyB.Sweep = backupB;
                bodyA.SynchronizeTransform();
                bodyB.SynchronizeTransform();
                continue;
            }

            bodyA.IsAwake = true;
            bodyB.IsAwake = true;

            island.Clear();
            island.Add(bodyA);
            island.Add(bodyB);
            island.Add(minContact);
            bodyA.SetFlag(RigidbodyFlags.Island);
            bodyB.SetFlag(RigidbodyFlags.Island);
            minContact.Flags |= ContactFlag.IslandFlag;

            AddToiNeighbours(bodyA, minAlpha, island);
            AddToiNeighbours(bodyB, minAlpha, island);

            FixedTimeStep subStep;
            subStep.Timestep = (FixDecimal.One - minAlpha) * step.Timestep;
            subStep.InvTimestep = FixDecimal.One / subStep.Timestep;
            subStep.Ratio = FixDecimal.One;
            subStep.VelocityIterations = step.VelocityIterations;
            subStep.PositionIterations = ToiPositionIterations;
            subStep.WarmStarting = false;
            island.SolveTOI(ref subStep, bodyA.IslandIndex, bodyB.IslandIndex);

            RigidBody[] bodies = island.Bodies!;
            for (int i = 0; i < island.BodyCount; i++)
            {
                RigidBody body = bodies[i];
                body.UnsetFlag(RigidbodyFlags.Island);
                if (body.RigidbodyType != RigidbodyTypeEnum.Dynamic)
                    continue;

                body.SynchronizeMaterials();
                // Every contact of a moved body must have its impact computed afresh.
                for (LinkedListNode<ContactEdge>? edge = body.ContactEdges.First; edge != null; edge = edge.Next)
                    edge.Value.Contact.Flags &= ~(ContactFlag.ToiFlag | ContactFlag.IslandFlag);
            }

            // Moved proxies may overlap new partners; they must be contacts before the next search.
            ContactsManager.CheckNewContacts();

            if (SubStepping)
            {
                m_stepComplete = false;
                return;
            }
        }
    }

    /// <summary>
    /// The contact with the smallest impact fraction, walking the list in order; a tie keeps the
    /// earlier contact, so the result depends only on the list order. With <paramref name="reset"/> each contact
    /// first loses its count, cached impact and island mark, as at the start of a fresh step.
    /// </summary>
    private BaseContact? FindEarliestImpact(LinkedList<BaseContact> contacts, bool reset, out FixDecimal minAlpha)
    {
        BaseContact? minContact = null;
        minAlpha = FixDecimal.One;

        for (LinkedListNode<BaseContact>? node = contacts.First; node != null;)
        {
            BaseContact contact = node.Value;
            node = node.Next;

            if (reset)
            {
                contact.ToiCount = 0;
                contact.Flags &= ~(ContactFlag.ToiFlag | ContactFlag.IslandFlag);
                contact.Toi = FixDecimal.One;
                // Freshly reset, a pair the pass does not look at has nothing cached either.
                if (!contact.ContinuousPair) continue;
            }

            if ((contact.Flags & ContactFlag.EnableFlag) == 0)
                continue;
            if (contact.ToiCount > Settings.MaxSubSteps)
                continue;

            FixDecimal alpha;
            if ((contact.Flags & ContactFlag.ToiFlag) != 0)
            {
                alpha = contact.Toi;
            }
            else
            {
                // Two ordinary dynamic bodies are left to the discrete solver (kept up to date by the bodies).
                if (!contact.ContinuousPair)
                    continue;

                VurnMaterial materialA = contact.MaterialA!;
                VurnMaterial materialB = contact.MaterialB!;
                if (materialA.IsTrigger || materialB.IsTrigger)
                    continue;

                RigidBody bodyA = materialA.Rigidbody!;
                RigidBody bodyB = materialB.Rigidbody!;
                RigidbodyTypeEnum typeA = bodyA.RigidbodyType;
                RigidbodyTypeEnum typeB = bodyB.RigidbodyType;

                bool activeA = bodyA.IsAwake && typeA != RigidbodyTypeEnum.Static;
                bool activeB = bodyB.IsAwake && typeB != RigidbodyTypeEnum.Static;
                if (!activeA && !activeB)
                    continue;

                // Both sweeps must start at the same fraction before they can be compared.
                FixDecimal alpha0 = bodyA.Sweep.Alpha0;
                if (bodyA.Sweep.Alpha0 < bodyB.Sweep.Alpha0)
                {
                    alpha0 = bodyB.Sweep.Alpha0;
                    bodyA.Sweep.Advance(alpha0);
                }
                else if (bodyB.Sweep.Alpha0 < bodyA.Sweep.Alpha0)
                {
                    alpha0 = bodyA.Sweep.Alpha0;
                    bodyB.Sweep.Advance(alpha0);
                }

                ToiInput input = m_ToiInput;
                input.ProxyA.Set(materialA.Shape!, contact.ProxyIndexA);
                input.ProxyB.Set(materialB.Shape!, contact.ProxyIndexB);
                input.SweepA = bodyA.Sweep;
                input.SweepB = bodyB.Sweep;
                input.Tmax = FixDecimal.One;

                ToiOutput output = default;
                TimeOfImpact.ComputeTimeOfImpact(ref output, ref input);

                alpha = output.State == ToiOutput.ToiState.Touching
                    ? FixMath.Min(alpha0 + (FixDecimal.One - alpha0) * output.Time, FixDecimal.One)
                    : FixDecimal.One;

                contact.Toi = alpha;
                contact.Flags |= ContactFlag.ToiFlag;
            }

            if (alpha < minAlpha)
            {
                minContact = contact;
                minAlpha = alpha;
            }
        }

        return minContact;
    }

    /// <summary>
    /// Grows the island through the touching contacts of a dynamic body, advancing each new partner
    /// to the impact fraction; a partner whose contact does not touch there goes back exactly.
    /// </summary>
    private void AddToiNeighbours(RigidBody body, FixDecimal minAlpha, Island island)
    {
        if (body.RigidbodyType != RigidbodyTypeEnum.Dynamic)
            return;

        for (LinkedListNode<ContactEdge>? node = body.ContactEdges.First; node != null;)
        {
            ContactEdge edge = node.Value;
            node = node.Next;

            // The island's capacity is fixed, whatever length the pool handed out.
            if (island.BodyCount == ToiIslandBodies || island.ContactCount == ToiIslandContacts)
                break;

            BaseContact contact = edge.Contact;
            if ((contact.Flags & ContactFlag.IslandFlag) != 0)
                continue;

            RigidBody other = edge.OtherBody!;
            if (other.RigidbodyType == RigidbodyTypeEnum.Dynamic && !body.IsContinuous && !other.IsContinuous)
                continue;

            if (contact.MaterialA!.IsTrigger || contact.MaterialB!.IsTrigger)
                continue;

            Sweep backup = other.Sweep;
            if ((other.Flags & RigidbodyFlags.Island) == 0)
                other.Advance(minAlpha);

            contact.Update(ContactsManager.ContactListener);
            if (!IsEnabledAndTouching(contact))
            {
                other.Sweep = backup;
                other.SynchronizeTransform();
                continue;
            }

            contact.Flags |= ContactFlag.IslandFlag;
            island.Add(contact);

            if ((other.Flags & RigidbodyFlags.Island) != 0)
                continue;

            other.SetFlag(RigidbodyFlags.Island);
            if (other.RigidbodyType != RigidbodyTypeEnum.Static)
                other.IsAwake = true;
            island.Add(other);
        }
    }

    private static bool IsEnabledAndTouching(BaseContact contact)
    {
        const ContactFlag both = ContactFlag.EnableFlag | ContactFlag.TouchingFlag;
        return (contact.Flags & both) == both;
    }
}
