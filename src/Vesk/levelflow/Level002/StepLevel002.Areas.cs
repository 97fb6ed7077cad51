/*
 * Lets the player pick an area of the chosen model by resting the nozzle on it, then spray it and
 * measure the coverage. UpdateChooseArea handles the pointer and passes a held one to HoldNozzle,
 * which times the rest and switches _curStep to PaintColor; UpdatePaintColor switches it back on
 * release. ShowHighArea and ShowBoxCollier keep highlight and paint mask on the same area.
 * _curSelectMeshType and _curSelectTime carry the candidate area and its time from frame to frame.
 */
using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.Tweening;
using Vesk;

public partial class StepLevel002
{
    /// <summary>Choosing an area: the nozzle resting on one area for <c>selectAreaTime</c> chooses it.</summary>
    private void UpdateChooseArea()
    {
        if (Input.GetKeyDown(KeyCode.Space) && Objs.lsColor.Count > 0)
            SetHitColor(Objs.lsColor[SharedRandom.Range(0, Objs.lsColor.Count)]);

        if (GameInputManager.IsTouchedUI())
        {
            // Cleared before EndChoose, which reads this field: Null hides the highlights and
            // removes the mask.
            _curSelectMeshType = MeshType.Null;
            EndChoose(-1);
        }
        else if (Pressed)
        {
            _hint.Hide();
            EndChoose(-1);
        }
        else if (Held) HoldNozzle();
        else if (Released)
        {
            CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT, false);
            _curSelectTime = 0;
            _curSelectMeshType = MeshType.Null;
            _hint.Arm(GuideType.Slide);
            EndChoose(-1);
        }
        else EndChoose(-1);
    }

    private void HoldNozzle()
    {
        if (!Alive(Objs.objHitStart) || !Alive(Objs.objHitEnd))
        {
            ReportGap("StepLevel002: objHitStart or objHitEnd is not set");
            return;
        }
        var start = Objs.objHitStart.Transform.Position;
        // The ray runs from the end marker towards the start marker and begins one unit before the
        // start. With start (0,0,5) and end (0,0,0) the direction is (0,0,1) and the origin
        // (0,0,4), so a surface the nozzle already touches is still hit.
        var direction = Vector3.Normalize(start - Objs.objHitEnd.Transform.Position);
        var origin = start - direction;
        if (!Physics.Raycast(origin, direction, out var hit, NozzleRayDistance, LayerMask.GetMask(MessMaskLayer)))
        {
            CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT, false);
            _curSelectTime = 0;
            _curSelectMeshType = MeshType.Null;
            EndChoose(-1);
            return;
        }
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT, true);
        var marker = hit.Collider?.SceneObject.GetComponent<ObjMeshType>();
        // A collider without a marker leaves the candidate and its time as they are.
        if (marker == null) return;
        // Moving onto another area makes it the candidate; EndChoose highlights it, sets its mask
        // and restarts the time at 0.
        if (marker.meshType != _curSelectMeshType)
        {
            _curSelectMeshType = marker.meshType;
            EndChoose(0);
            return;
        }
        var pointer = GameInputManager.TouchPostion();
        // Distance is measured from the pointer position at the last restart, not from the
        // previous frame, so slow drift adds up: with a limit of 10, two moves of 6 pixels the
        // same way make 12 and restart the time. Smaller trembling is tolerated.
        if (Vector3.Distance(pointer, _vecOriginPos) > Objs.resetAreaDis)
        {
            CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT_POS, start);
            _vecOriginPos = pointer;
            _curSelectTime = 0;
        }
        else _curSelectTime += Time.DeltaTime;

        if (_curSelectTime < Objs.selectAreaTime)
        {
            // The gauge gets the share of the waiting time: 0.25 s of 1 s publishes 0.25.
            CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT, _curSelectTime / Objs.selectAreaTime);
            return;
        }
        var area = _curSelectMeshType;
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_PERCENT, false);
        // From the next frame UpdatePaintColor takes over. The mask limits the paint to this area
        // and the covers hide the others.
        _curStep = StepIndex002.PaintColor;
        ShowHitScreen(true);
        ShowBoxCollier(area);
        ShowHighArea(area, true);
        // Cleared so that the return from painting starts a new choice instead of choosing the
        // same area at once.
        _curSelectTime = 0;
        _curSelectMeshType = MeshType.Null;
    }

    /// <summary>The common ending of a choosing frame: the area under the nozzle highlighted, its mask set, the gauge at <paramref name="value"/>.</summary>
    private void EndChoose(float value)
    {
        ShowHighArea(_curSelectMeshType, false);
        ShowBoxCollier(_curSelectMeshType);
        _curSelectTime = 0;
        CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT, value);
    }

    /// <summary>Spraying the chosen area while the pointer is held; a release goes back to choosing.</summary>
    private void UpdatePaintColor()
    {
        if (Held)
        {
            var pendant = SelectPendant;
            float c = GetTextureCount();
            if (pendant != null)
            {
                // Truncated for the stored value alone: 0.287 is kept as 0.28, while the tests
                // below use the exact coverage.
                pendant.percentCur = MathF.Truncate(c * 100f) / 100f;
                // Each of the two painted surfaces has its own threshold for offering the finish
                // button, by default 0.14 and then 0.28.
                float offer = paintColorSurface == 1 ? pendant.percentFirst : pendant.percentSecond;
                if (c >= offer) CrossCtxEvtManager.PubEvt(CrossConst.SHOW_FINISH_IMG, true);
                // The view gets coverage relative to percentUIAll: 0.14 of 0.28 shows as 0.5. The
                // ratio is not capped, so it can pass 1.
                CrossCtxEvtManager.PubEvt(CrossConst.REFRESH_PERCENT_VIEW, c / pendant.percentUIAll);
            }
            _hint.Hide();
        }
        else if (Released)
        {
            ShowHitScreen(false);
            ShowHighArea(MeshType.Null, false);
            // The finish button ends colouring from ChooseArea, so this return is what makes it
            // effective after a stroke.
            _curStep = StepIndex002.ChooseArea;
            _hint.Arm(GuideType.Slide);
        }
    }

    /// <summary>Painted texels (alpha) over all coverage surfaces of the chosen model, over one plus their total.</summary>
    public float GetTextureCount()
    {
        var pendant = SelectPendant;
        if (pendant == null || pendant.lsHitPropColor.Count == 0) return 0f;
        // The counts of all surfaces are pooled before dividing, so a surface with more texels
        // weighs more than a small one.
        long painted = 0, total = 0;
        foreach (var go in pendant.lsHitPropColor)
        {
            if (!Alive(go)) continue;
            foreach (var counter in go.GetComponents<ChannelCounter>())
            {
                painted += counter.CountA;
                total += counter.Total;
            }
        }
        // The added 1 prevents a division by zero when no counter has texels. With 50 painted of
        // 199 the result is 50 / 200 = 0.25.
        return (float)((double)painted / (1 + total));
    }

    /// <summary>
    /// Chosen: every area but <paramref name="type"/> covered and shown, that one hidden. Not chosen:
    /// only <paramref name="type"/> shown, highlighted. <see cref="MeshType.Null"/> hides them all.
    /// Children named "Cube..." are left alone.
    /// </summary>
    public void ShowHighArea(MeshType type, bool chosen)
    {
        var high = SelectPendant?.objHigh;
        if (!Alive(high)) return;
        var children = high.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.Name.StartsWith(HighSkipPrefix, StringComparison.Ordinal)) continue;
            // The number comes from the child's position, and skipped children use up a number as
            // well: after a "Cube" at index 0, the next child is area 2.
            int area = i + 1;
            if (type == MeshType.Null) child.SetActive(false);
            else if (chosen)
            {
                // With area 2 of 3 chosen, 1 and 3 are shown in material 0 and 2 is hidden, which
                // leaves the surface to be sprayed in view.
                bool other = area != (int)type;
                if (other) SetShared(child, 0);
                child.SetActive(other);
            }
            else
            {
                bool mine = area == (int)type;
                if (mine) SetShared(child, 1);
                child.SetActive(mine);
            }
        }
    }

    private void SetShared(SceneObject child, int index)
    {
        if (index >= Objs.lsMaterial.Count || Objs.lsMaterial[index] == null)
        {
            ReportGap($"StepLevel002: lsMaterial has no material {index}; the area highlight keeps its material");
            return;
        }
        if (child.GetComponent<Renderer>() is { } r) r.SharedMaterial = Objs.lsMaterial[index];
    }

    /// <summary>Confines painting on the chosen model's masked surfaces to area <paramref name="type"/> (none for <see cref="MeshType.Null"/>).</summary>
    public void ShowBoxCollier(MeshType type)
    {
        var pendant = SelectPendant;
        if (pendant == null) return;
        Texture2D? mask = null;
        // Areas count from 1 and the list from 0, so area 3 uses entry 2. Null gives a negative
        // index and the mask stays null.
        int index = (int)type - 1;
        if (index >= 0)
        {
            if (index < pendant.lsMaskTexture.Count) mask = pendant.lsMaskTexture[index];
            else
            {
                // Painting everywhere would spoil the other areas: keep the current mask.
                ReportGap($"StepLevel002: {pendant.SceneObject.Name} has no mask for area {(int)type}");
                return;
            }
        }
        foreach (var go in pendant.lsLocalMask)
        {
            if (!Alive(go)) continue;
            foreach (var pt in go.GetComponents<PaintableTexture>()) pt.LocalMask = mask;
        }
    }

    /// <summary>Hides the painter at once when off; shows or hides it and the spray particles a moment later.</summary>
    public void ShowHitScreen(bool on)
    {
        if (!on) SetShown(objManager?.objHitScreen, false);
        // Earlier pending calls are not cancelled. As the delay is the same for all, the latest
        // call fires last and settles the state.
        var t = Tweens.DelayedCall(HitScreenDelay, () =>
        {
            // The object table may be gone by the time the delay ends.
            if (objManager == null) return;
            SetShown(Objs.objHitScreen, on);
            SetShown(Objs.objParticle, on);
            if (on) PlayParticles(Objs.objParticle);
        }, ignoreTimeScale: true);
        // Finished tweens are dropped here, so the list does not grow with every stroke.
        _lsTween.RemoveAll(old => !old.IsActive);
        _lsTween.Add(t);
    }

    /// <summary>The spray colour: painters, the can's colour slot and the spray particles.</summary>
    public void SetHitColor(Color c)
    {
        if (objManager == null) return;
        if (Alive(Objs.objHitScreen))
        {
            if (Objs.objHitScreen.GetComponent<DecalPainter>() is { } decal) decal.Color = c;
            if (Objs.objHitScreen.GetComponent<SpherePainter>() is { } sphere) sphere.Color = c;
        }
        if (Alive(Objs.objSpray) && Objs.objSpray.GetComponent<Renderer>() is { } r)
        {
            var mats = r.Materials;
            // The colour belongs to slot 1 of the can; the other slots keep theirs.
            if (mats.Length > 1) mats[1].SetColor(ColorProperty, c);
            else ReportGap("StepLevel002: objSpray has no material slot 1");
        }
        if (Objs.sprayCtrl != null && Objs.sprayCtrl.IsAlive)
        {
            var gradient = SprayGradient(c);
            foreach (var ps in Objs.sprayCtrl.GetComponentsInChildren<ParticleSystem>(true)) ps.StartColor = gradient;
        }
    }

    /// <summary>Spray particles vary between the colour and a brighter, half as opaque one.</summary>
    public static MinMaxGradient SprayGradient(Color c) =>
        new(c, new Color(1.1f * c.R, 1.1f * c.G, 1.1f * c.B, 0.5f * c.A));
}
