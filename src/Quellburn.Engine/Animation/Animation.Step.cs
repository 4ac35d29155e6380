/*
 * Advances the clips' fades and play heads, then blends the enabled clips into one local pose per
 * bone. Step does the timing and calls Evaluate, which can also run alone to write the pose at the
 * current times. Evaluate sorts the active clips into layers, lets BlendLayer add each layer's
 * weighted samples to per-bone accumulators from the highest layer down, and writes the bones only
 * at the end. The lists and the slot map are scratch storage reused between calls, so their
 * contents mean nothing once a call has ended.
 */
using System.Numerics;

namespace Quellburn.Engine;

public sealed partial class Animation
{
    readonly List<AnimationState> active = new();
    readonly List<AnimationState> finished = new();
    readonly Dictionary<Transform, int> slotOf = new();
    readonly List<BoneAccumulator> slots = new();
    readonly List<int> touched = new();

    /// <summary>
    /// Being a struct in a list, it must be copied out, changed and stored back. The Left fields
    /// start at 1 and hold the share that higher layers have not taken; the LayerSum fields hold
    /// the current layer's raw weights and are zero between layers.
    /// </summary>
    struct BoneAccumulator
    {
        public Transform Bone;
        public Vector4 Rotation;
        public Quaternion Reference;
        public bool HasReference;
        public float RotationLeft, RotationLayerSum;
        public Vector3 Position;
        public float PositionLeft, PositionLayerSum;
    }

    /// <summary>Advances fades and play heads by <paramref name="dt"/> seconds, then writes the pose.</summary>
    public void Step(float dt)
    {
        // A negative or non-finite step counts as zero, so times stay put but the pose is still
        // written.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        finished.Clear();
        foreach (var s in states)
        {
            if (!s.enabled) continue;
            if (s.fading)
            {
                s.weight = MathX.MoveTowards(s.weight, s.fadeTarget, s.fadeRate * dt);
                if (s.weight == s.fadeTarget)
                {
                    s.fading = false;
                    if (s.fadeTarget == 0 && s.stopWhenFaded) { s.Halt(); continue; }
                }
            }
            s.time += s.speed * dt;
            // Halting is put off until after Evaluate, which skips disabled clips and would
            // otherwise miss the last frame.
            if (s.EffectiveWrapMode == WrapMode.Once && (s.time > s.length || s.time < 0)) finished.Add(s);
        }
        Evaluate();
        // A clip played once shows its last frame, then stops; the bones keep that pose.
        foreach (var s in finished) s.Halt();
    }

    void Evaluate()
    {
        active.Clear();
        foreach (var s in states)
            if (s.enabled && s.weight > 1e-6f) active.Add(s);
        if (active.Count == 0) return;
        // Highest layer first; within a layer, the order the clips were added.
        active.Sort(static (a, b) => a.layer != b.layer ? b.layer.CompareTo(a.layer) : a.order.CompareTo(b.order));

        slotOf.Clear();
        slots.Clear();
        int start = 0;
        while (start < active.Count)
        {
            int end = start;
            while (end < active.Count && active[end].layer == active[start].layer) end++;
            BlendLayer(start, end);
            start = end;
        }

        foreach (var a in slots)
        {
            // A share still at 1 means that no clip gave this bone a rotation, so its current one
            // stays.
            if (a.RotationLeft < 1f - 1e-6f)
            {
                var q = new Quaternion(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
                // Opposing rotations can cancel to almost nothing, which cannot be normalised.
                if (q.LengthSquared() > 1e-12f) a.Bone.localRotation = Quaternion.Normalize(q);
            }
            // Weights that do not reach 1 are normalised: the clips present share the whole pose.
            if (a.PositionLeft < 1f - 1e-6f) a.Bone.localPosition = a.Position / (1f - a.PositionLeft);
        }
    }

    // One layer: weights summing past 1 are normalised; the layer then takes its share of what higher
    // layers left over, bone by bone (a mixing transform keeps a clip off the other bones).
    void BlendLayer(int start, int end)
    {
        touched.Clear();
        for (int i = start; i < end; i++)
        {
            var s = active[i];
            var curves = s.clip.Curves;
            for (int k = 0; k < curves.Count; k++)
            {
                var c = curves[k];
                var bone = Bone(c.Path);
                if (bone is null || !s.Affects(bone)) continue;
                int slot = Slot(bone);
                var a = slots[slot];
                // Zero sums mark the bone's first curve in this layer.
                if (a.RotationLayerSum == 0 && a.PositionLayerSum == 0) touched.Add(slot);
                if (c.HasRotation) a.RotationLayerSum += s.weight;
                if (c.HasPosition) a.PositionLayerSum += s.weight;
                slots[slot] = a;
            }
        }
        for (int i = start; i < end; i++)
        {
            var s = active[i];
            float t = s.SampleTime();
            var curves = s.clip.Curves;
            for (int k = 0; k < curves.Count; k++)
            {
                var c = curves[k];
                var bone = Bone(c.Path);
                if (bone is null || !s.Affects(bone)) continue;
                // The lookup cannot fail, as the first pass made a slot under the same test.
                int slot = slotOf[bone];
                var a = slots[slot];
                if (c.HasRotation && a.RotationLeft > 0)
                {
                    // Weights 1 and 0.5 sum to 1.5 and get 2/3 and 1/3 of what is left. A lone
                    // weight of 0.25 is not scaled up, so it leaves 0.75 for lower layers.
                    float w = s.weight * a.RotationLeft / MathF.Max(1f, a.RotationLayerSum);
                    var q = c.SampleRotation(t);
                    // q and -q are the same rotation but would cancel in a sum, so each sample is
                    // flipped to the side of the bone's first one.
                    if (!a.HasReference) { a.Reference = q; a.HasReference = true; }
                    else if (Quaternion.Dot(a.Reference, q) < 0) q = Quaternion.Negate(q);
                    a.Rotation += new Vector4(q.X, q.Y, q.Z, q.W) * w;
                }
                if (c.HasPosition && a.PositionLeft > 0)
                {
                    float w = s.weight * a.PositionLeft / MathF.Max(1f, a.PositionLayerSum);
                    a.Position += c.SamplePosition(t) * w;
                }
                slots[slot] = a;
            }
        }
        // Shares shrink only after the whole layer is sampled, so that its clips all divide the
        // same remainder.
        foreach (int slot in touched)
        {
            var a = slots[slot];
            a.RotationLeft *= 1f - MathF.Min(1f, a.RotationLayerSum);
            a.PositionLeft *= 1f - MathF.Min(1f, a.PositionLayerSum);
            a.RotationLayerSum = a.PositionLayerSum = 0;
            slots[slot] = a;
        }
    }

    int Slot(Transform bone)
    {
        if (slotOf.TryGetValue(bone, out int i)) return i;
        i = slots.Count;
        slots.Add(new BoneAccumulator { Bone = bone, RotationLeft = 1f, PositionLeft = 1f });
        slotOf[bone] = i;
        return i;
    }
}
