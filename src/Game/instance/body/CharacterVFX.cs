using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// A body's cosmetic effects: the footstep effect that plays while it walks on the ground, the skin colours of its
/// model and the eyes at its eye points. Dormant until <see cref="Init"/> hands it its body; the footsteps play only
/// an effect set by <see cref="SetFootstepVFX"/>.
/// </summary>
public sealed class CharacterVFX : Behaviour
{
    // Squared move input above which the body counts as walking.
    private const float WalkingInput = 0.3f;

    public Transform? m_footLeft;
    public Transform? m_footRight;
    public Transform? m_eyeLeft;
    public Transform? m_eyeRight;

    /// <summary>The body it belongs to, once initialized.</summary>
    public Character? Body { get; private set; }

    public VFX? FootstepVFX { get; private set; }

    /// <summary>Finds the feet and eyes of a model by their part names.</summary>
    public void FindPoints(Transform model)
    {
        m_footLeft = Foot(model, BodyAnimations.KneeLPath);
        m_footRight = Foot(model, BodyAnimations.KneeRPath);
        m_eyeLeft = PlayerBody.FindPart(model, "EyeL");
        m_eyeRight = PlayerBody.FindPart(model, "EyeR");
    }

    private static Transform? Foot(Transform model, string kneePath) =>
        model.Find(kneePath) is { } knee ? knee.Find("Boot") ?? knee.Find("Foot") : null;

    public void Init(Character body, IReadOnlyList<Proto.LoadoutEntry>? loadout) => Body = body;

    public void SetFootstepVFX(VFXItemRow row)
    {
        var resources = GameObject.World.Resources;
        string prefab = row.Prefab ?? string.Empty;
        var template = resources.Contains(prefab) ? resources.Load<GameObject>(prefab) : null;
        if (template?.GetComponent<VFX>() == null)
        {
            Log.Error("The footstep vfx prefab '" + prefab + "' could not be loaded. Check that the prefab exists, the path is spelled correctly and it contains the 'VFX' script in its root.");
            return;
        }
        var effect = EngineObject.Instantiate(template, Transform).GetComponent<VFX>()!;
        // Played and stopped with every walk: it must outlive its stops.
        effect.m_destroyAfter = false;
        FootstepVFX = effect;
        effect.Play();
    }

    /// <summary>The model's skin and nose materials take the row's two colours; a missing material is skipped.</summary>
    public void SetSkinColor(SkinColorItemRow row)
    {
        if (GetComponentInChildren<MeshRenderer>() is not { } renderer) return;
        var resources = GameObject.World.Resources;
        Replace(renderer, "skin", row.PrimaryMaterial, resources);
        Replace(renderer, "nose", row.SecondaryMaterial, resources);
    }

    private static void Replace(MeshRenderer renderer, string part, string? materialName, ResourceRegistry resources)
    {
        if (string.IsNullOrEmpty(materialName) || !resources.Contains(materialName) || resources.Load<Material>(materialName) is not { } material) return;
        var slots = renderer.Materials;
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            if (slots[i] is { } current && current.Name.ToLowerInvariant().Contains(part, StringComparison.Ordinal))
            {
                slots[i] = material;
                return;
            }
        }
    }

    public void SetEyes(EyesItemRow row)
    {
        var resources = GameObject.World.Resources;
        if (m_eyeLeft != null && row.PrefabLeft is { } left) resources.Instantiate(left, m_eyeLeft);
        if (m_eyeRight != null && row.PrefabRight is { } right) resources.Instantiate(right, m_eyeRight);
    }

    protected override void OnUpdate()
    {
        if (Body == null || FootstepVFX == null || !FootstepVFX.IsAlive()) return;
        bool walking = Body.Sensor is { IsGrounded: true } && Body.Motor is { } motor && motor.MoveInput.LengthSquared() > WalkingInput;
        if (walking) FootstepVFX.Play();
        else FootstepVFX.Stop();
    }
}
