/*
 * Turns the playing states into a pose and writes it to the scene as the last step of an update.
 * The source goes into _a and, during a transition, the target into _b; their blend, or the source
 * alone, ends up in _out, which Apply writes out. _out must stay untouched until the next update,
 * because an interrupted fade copies it into _frozen as its new source.
 */
namespace Inkfolk.Platform;

// Sampling: the clips' poses, blended during a transition, written to the transforms and the bound float channels.
public sealed partial class Animator
{
    private void SampleAndApply()
    {
        var layout = _layout!;
        _a!.Clear();
        // After an interruption the source is the pose saved by StartTransition; _current still
        // advances but is not sampled.
        if (_sourceFrozen) _a.CopyFrom(_frozen!);
        else Sample(_a, _current);
        if (_inTransition)
        {
            _b!.Clear();
            Sample(_b, _next);
            // With 0.05 s elapsed of a 0.2 s fade the target weighs 0.25.
            float w = _transitionDuration > 0 ? (float)Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1) : 1f;
            Pose.Blend(_a, _b, w, layout, _out!);
        }
        else
        {
            (_a, _out) = (_out, _a);
        }
        Apply(_out!);
        _hasOutput = true;
    }

    private void Sample(Pose pose, in Playback p)
    {
        var s = p.State;
        if (s?.Clip == null) return;
        try { s.Clip.Sample(pose, p.Time, s.IsLooping); }
        catch (Exception ex) { Log.Exception(ex, $"clip \"{s.Clip.Name}\" of {this}"); }
    }

    private void Apply(Pose pose)
    {
        var layout = _layout!;
        int bones = Math.Min(layout.BoneCount, pose.Flags.Length);
        if (_warnedMissing.Length < layout.BoneCount) Array.Resize(ref _warnedMissing, layout.BoneCount + 4);
        for (int i = 0; i < bones; i++)
        {
            byte f = pose.Flags[i];
            // No channel was written for this bone, so its transform keeps what other code gave
            // it.
            if (f == 0) continue;
            var t = layout.Transforms[i];
            if (t == null || t.SceneObject.IsDestroyed)
            {
                // The cached transform is missing or destroyed, so it is looked up again on each
                // apply until found; the warning comes once per bone.
                t = layout.Refresh(i);
                if (t == null)
                {
                    if (!_warnedMissing[i])
                    {
                        _warnedMissing[i] = true;
                        Log.Warning($"Animator on '{Name}': no transform at \"{layout.BonePath(i)}\".");
                    }
                    continue;
                }
            }
            if ((f & Pose.HasPosition) != 0) t.LocalPosition = pose.Positions[i];
            if ((f & Pose.HasRotation) != 0) t.LocalRotation = pose.Rotations[i];
            if ((f & Pose.HasScale) != 0) t.LocalScale = pose.Scales[i];
        }

        int floats = Math.Min(layout.FloatCount, pose.FloatWritten.Length);
        if (_floatSetters.Length < layout.FloatCount) Array.Resize(ref _floatSetters, layout.FloatCount + 4);
        for (int i = 0; i < floats; i++)
        {
            if (!pose.FloatWritten[i]) continue;
            var setter = _floatSetters[i];
            if (setter == null)
            {
                // Found setters are cached by channel index, and BindFloat clears the cache so
                // that a new binding takes effect. An unbound channel is looked up each time.
                if (!_floatBindings.TryGetValue(layout.FloatName(i), out setter)) continue;
                _floatSetters[i] = setter;
            }
            try { setter(pose.Floats[i]); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }
}
