using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorvel.Engine.Physics;

// A shape that turns on its body (a spinning child) leaves the library's saved contact points where the shape was.
public sealed partial class PhysicsWorld
{
    /// <summary>Steps in a row a body may be held from opposite sides before its saved contacts are taken as stale: a fifth of a second at the default step.</summary>
    internal const int SqueezeSteps = 10;

    /// <summary>
    /// Forgets the saved contacts of a body whose shape turned on it, once they have held it from opposite sides for
    /// <see cref="SqueezeSteps"/> steps in a row, and at every step after that until they no longer do. A saved point
    /// of a shape that turned no longer lies on it, and the library drops such a point only once the body moves off
    /// it, which a body held between two of them never does: their push grows every step, and the friction with it
    /// stops every drive, so the body stays pinned for good. Starting afresh, the next step finds the contacts where
    /// they are. A short squeeze, which play meets all the time and which ends by itself, is left alone.
    /// </summary>
    void ForgetContactsIfPinned(Body b, RigidBody rb)
    {
        // The contacts change only in a step; a query's sync between two steps looks at the same ones again.
        if (b.SqueezeStep == _step) return;
        b.SqueezeStep = _step;
        if (rb.Contacts.Count < 2 || !Squeezed(rb))
        {
            b.SqueezedSteps = 0;
            return;
        }
        if (++b.SqueezedSteps >= SqueezeSteps) rb.ClearContactCache();
    }

    /// <summary>Do two of the body's contacts push it from opposite sides?</summary>
    static bool Squeezed(RigidBody rb)
    {
        Span<JVector> seen = stackalloc JVector[8];
        int count = 0;
        foreach (var arbiter in rb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // Toward the other body, whichever side of the pair this body is on.
            var n = FirstNormal(ref data);
            if (arbiter.Body1 != rb) n = -n;
            for (int i = 0; i < count; i++)
                if (JVector.Dot(seen[i], n) < -0.5f) return true;
            if (count < seen.Length) seen[count++] = n;
        }
        return false;
    }

    static JVector FirstNormal(ref ContactData data)
    {
        if ((data.UsageMask & ContactData.MaskContact0) != 0) return data.Contact0.Normal;
        if ((data.UsageMask & ContactData.MaskContact1) != 0) return data.Contact1.Normal;
        if ((data.UsageMask & ContactData.MaskContact2) != 0) return data.Contact2.Normal;
        return data.Contact3.Normal;
    }
}
