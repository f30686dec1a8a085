/*
 * Adapts single pieces of a car, such as materials, lamp colours, the horn clip, rim meshes and
 * upgrade levels, to one small Get/Set interface with a short text key. Each adapter takes the
 * car's VDX_CarModification in its constructor, picks out the objects it needs there and keeps
 * those references, so a piece the car gains afterwards is unknown to an adapter already built.
 * Where an adapter covers several objects, Set writes to them all and Get lets the first one stand
 * for the rest. Colours travel as ColorVariable objects looked up by value, and the upgrade
 * adapters pass a fixed index on to VDX_CarUpgrade.
 */
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>Marks a changeable part with its short key.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ChangablePart : Attribute
{
    public ChangablePart(string key) => Key = key;

    public string Key { get; }
}

/// <summary>One changeable part of a car under a short text key.</summary>
public interface IChangable
{
    string Key { get; }
}

/// <summary>A changeable part holding a value of type T.</summary>
public interface IChangable<T> : IChangable
{
    void Set(T value);
    void Get(out T value);
}

/// <summary>Colour variables that exist now, found by value.</summary>
internal static class ColorVariables
{
    /// <summary>
    /// Scans the existing variables and returns the first whose colour equals the one asked for; a
    /// new variable is created only when none matches. Callers get a variable that holds the right
    /// colour, not necessarily the one they set earlier.
    /// </summary>
    public static ColorVariable Find(Color c)
    {
        foreach (var v in GlobalVariable<Color>.Instances)
            if (v is ColorVariable cv && cv != null && cv.Value == c) return cv;
        return ColorVariable.CreateInstance(c);
    }
}

public class PartBody : IChangable<Material>
{
    /// <summary>
    /// Two candidates each for outside and inside. The colour renderer is preferred, and the other
    /// one is used only when it is missing.
    /// </summary>
    private readonly MeshRenderer m_extColor, m_extRend, m_intColor, m_intRend;

    /// <summary>
    /// The interior is read once, here. VDX_CarModification gives the player's race car its
    /// interior while starting, so an adapter built before that keeps whatever was there earlier.
    /// </summary>
    public PartBody(VDX_CarModification car)
    {
        m_extColor = car.ExtBodyColor;
        m_extRend = car.ExtBodyRend;
        m_intColor = car.BodyInterior != null ? car.BodyInterior.BodyColor : null;
        m_intRend = car.BodyInterior != null ? car.BodyInterior.BodyRend : null;
    }

    public virtual void Set(Material value)
    {
        // Outside and inside are chosen separately: with a colour renderer outside but none
        // inside, the material goes to the outside colour renderer and to the interior's BodyRend.
        var ext = m_extColor != null ? m_extColor : m_extRend;
        if (ext != null) ext.sharedMaterial = value;
        var inner = m_intColor != null ? m_intColor : m_intRend;
        if (inner != null) inner.sharedMaterial = value;
    }

    public virtual void Get(out Material value)
    {
        // Only the outside is asked. The result is null when the car has no outside renderer, even
        // if an interior one exists.
        var ext = m_extColor != null ? m_extColor : m_extRend;
        value = ext != null ? ext.sharedMaterial : null;
    }

    public virtual string Key => "body";
}

public class PartCaliper : IChangable<Material>
{
    private readonly MeshRenderer[] m_renderers;

    public PartCaliper(VDX_CarModification car)
    {
        var list = new List<MeshRenderer>();
        // The search includes inactive objects. Calipers without a renderer on their own object
        // are left out, so Set can loop without testing for null.
        foreach (var c in car.GetComponentsInChildren<VehicleBrakeCaliper>(true))
        {
            var r = c.GetComponent<MeshRenderer>();
            if (r != null) list.Add(r);
        }
        m_renderers = list.ToArray();
    }

    public virtual void Set(Material value)
    {
        foreach (var r in m_renderers) r.sharedMaterial = value;
    }

    /// <summary>
    /// The first caliper answers for all of them, which holds after a Set because they then share
    /// one material.
    /// </summary>
    public virtual void Get(out Material value) => value = m_renderers.Length > 0 ? m_renderers[0].sharedMaterial : null;

    public virtual string Key => "caliper";
}

public class PartHeadLights : IChangable<ColorVariable>
{
    private readonly Light[] m_lights;

    public PartHeadLights(VDX_CarModification car)
    {
        var list = new List<Light>();
        // Lights are searched from the controller's object when there is one, otherwise from the
        // car's own object. Only head lights that have a Light are kept.
        var root = car.Controller != null ? car.Controller.gameObject : car.gameObject;
        foreach (var l in root.GetComponentsInChildren<VehicleLight>(true))
            if (l.type == VehicleLightType.Head && l.Light != null) list.Add(l.Light);
        m_lights = list.ToArray();
    }

    public virtual void Set(ColorVariable value)
    {
        // A null variable leaves the lamps as they are; reading its Value would throw.
        if (value == null) return;
        foreach (var l in m_lights) l.color = value.Value;
    }

    /// <summary>
    /// The lamp stores a plain colour, so it is turned back into a variable through
    /// ColorVariables.Find. Compare the result by value, not by reference.
    /// </summary>
    public virtual void Get(out ColorVariable value) => value = m_lights.Length > 0 ? ColorVariables.Find(m_lights[0].color) : null;

    public virtual string Key => "lights";
}

public class PartHorn : IChangable<AudioClip>
{
    private readonly AudioSource m_horn;

    public PartHorn(VDX_CarModification car) => m_horn = car.Horn;

    public virtual void Set(AudioClip value)
    {
        if (m_horn != null) m_horn.clip = value;
    }

    public virtual void Get(out AudioClip value) => value = m_horn != null ? m_horn.clip : null;

    public virtual string Key => "horn";
}

public class PartNeon : IChangable<Material>
{
    private readonly MeshRenderer m_neon;

    public PartNeon(VDX_CarModification car) => m_neon = car.NeonLight;

    public virtual void Set(Material value)
    {
        if (m_neon != null) m_neon.material = value;
    }

    /// <summary>
    /// Reads sharedMaterial because reading material would make the renderer create its own copy
    /// just for a query.
    /// </summary>
    public virtual void Get(out Material value) => value = m_neon != null ? m_neon.sharedMaterial : null;

    public virtual string Key => "neon";
}

public class PartSpoiler : IChangable<GameObject>
{
    /// <summary>
    /// Not readonly, unlike the references in the other adapters: Set replaces this reference and
    /// touches nothing else.
    /// </summary>
    private GameObject m_spoiler;

    public PartSpoiler(VDX_CarModification car) => m_spoiler = car.Spoiler;

    /// <summary>Keeps the given object as the spoiler; the car itself is not changed.</summary>
    public virtual void Set(GameObject value) => m_spoiler = value;

    public virtual void Get(out GameObject value) => value = m_spoiler;

    public virtual string Key => "spoiler";
}

/// <summary>The four rims: mesh, material or colour.</summary>
public class PartWheelFront : IChangable<Mesh>, IChangable<Material>, IChangable<ColorVariable>
{
    /// <summary>
    /// Rims holds no null entries. Filters runs parallel to it, index for index, but has a null
    /// where a rim has no MeshFilter.
    /// </summary>
    protected readonly MeshRenderer[] Rims;
    protected readonly MeshFilter[] Filters;

    public PartWheelFront(VDX_CarModification car) : this(car.RimFrontLeft, car.RimFrontRight, car.RimRearLeft, car.RimRearRight) { }

    /// <summary>
    /// Missing rims are dropped, which shifts the rest: without a front left rim the array has
    /// three entries and Rims[0] is the front right one.
    /// </summary>
    protected PartWheelFront(params MeshRenderer[] rims)
    {
        Rims = Array.FindAll(rims, r => r != null);
        Filters = Array.ConvertAll(Rims, r => r.GetComponent<MeshFilter>());
    }

    public virtual void Set(Mesh value)
    {
        foreach (var f in Filters) if (f != null) f.sharedMesh = value;
    }

    public virtual void Set(Material value)
    {
        foreach (var r in Rims) r.sharedMaterial = value;
    }

    /// <summary>
    /// Colours the rims' shared materials in place, so anything else drawn with the same material
    /// changes too. The material keeps its own alpha: setting (1, 0, 0, 1) on a material with alpha
    /// 0.3 gives (1, 0, 0, 0.3).
    /// </summary>
    public virtual void Set(ColorVariable value)
    {
        if (value == null) return;
        foreach (var r in Rims)
        {
            var m = r.sharedMaterial;
            if (m == null) continue;
            var c = value.Value;
            c.a = m.color.a;
            m.color = c;
        }
    }

    /// <summary>
    /// Only the first rim is looked at, so the mesh is null when that rim has no filter, whatever
    /// the others have.
    /// </summary>
    public virtual void Get(out Mesh value) => value = Filters.Length > 0 && Filters[0] != null ? Filters[0].sharedMesh : null;

    public virtual void Get(out Material value) => value = Rims.Length > 0 ? Rims[0].sharedMaterial : null;

    /// <summary>
    /// The colour looked up carries the material's alpha. After a variable with alpha 1 was set on
    /// a material with alpha 0.3, the search is for the 0.3 colour and can return a different
    /// variable.
    /// </summary>
    public virtual void Get(out ColorVariable value) => value = Rims.Length > 0 && Rims[0].sharedMaterial != null ? ColorVariables.Find(Rims[0].sharedMaterial.color) : null;

    public virtual string Key => "wfront";
}

/// <summary>The two rear rims; a material is set as each rim's own material.</summary>
public class PartWheelRear : PartWheelFront
{
    /// <summary>
    /// Mesh and colour are set by the inherited methods, which here reach the two rear rims only.
    /// Get answers with the rear left one when it exists.
    /// </summary>
    public PartWheelRear(VDX_CarModification car) : base(car.RimRearLeft, car.RimRearRight) { }

    public override void Set(Material value)
    {
        foreach (var r in Rims) r.material = value;
    }

    public override string Key => "wrear";
}

/// <summary>The body's window slots (shared materials whose names contain "window").</summary>
public class PartWindow : IChangable<Material>
{
    private readonly MeshRenderer m_body;
    private readonly int[] m_slots;

    public PartWindow(VDX_CarModification car)
    {
        m_body = car.ExtBodyRend;
        var slots = new List<int>();
        if (m_body != null)
        {
            var mats = m_body.sharedMaterials;
            // The name test is case-sensitive, so "Window" does not match. Slots are remembered by
            // index, so a later Set still finds them after the first one put in a material with
            // another name.
            for (int i = 0; i < mats.Length; i++)
                if (mats[i] != null && mats[i].name.Contains("window", StringComparison.Ordinal)) slots.Add(i);
        }
        m_slots = slots.ToArray();
    }

    public virtual void Set(Material value)
    {
        if (m_body == null || m_slots.Length == 0) return;
        // sharedMaterials returns a copy of the array. Changing its entries has no effect until
        // the whole array is assigned back.
        var mats = m_body.sharedMaterials;
        foreach (var i in m_slots) mats[i] = value;
        m_body.sharedMaterials = mats;
    }

    /// <summary>The material of the first window slot; none when the body has no window slot.</summary>
    public virtual void Get(out Material value) => value = m_body != null && m_slots.Length > 0 ? m_body.sharedMaterials[m_slots[0]] : null;

    public virtual string Key => "window";
}

/// <summary>One upgrade level of the car, by property index.</summary>
public abstract class PartUpgradeLevel : IChangable<IntVariable>
{
    private readonly VDX_CarUpgrade m_upgrade;
    private readonly int m_index;

    /// <summary>
    /// The subclasses pass 0 to 5 in the order of Modification.PerformanceNames, from Engine to
    /// Steering. A car without a VDX_CarUpgrade ignores Set, and Get then hands out a new variable
    /// on each call, so writing to that one reaches no car.
    /// </summary>
    protected PartUpgradeLevel(VDX_CarModification car, int index)
    {
        m_upgrade = car.GetComponent<VDX_CarUpgrade>();
        m_index = index;
    }

    public virtual void Set(IntVariable value) => m_upgrade?.SetUpgrdItem(m_index, value);

    /// <summary>The level variable last set; a fresh one holding 0 when none was.</summary>
    public virtual void Get(out IntVariable value) => value = m_upgrade?.GetUpgrdItem(m_index) ?? IntVariable.CreateInstance(0);

    public abstract string Key { get; }
}

public class PartEngineTorque : PartUpgradeLevel
{
    public PartEngineTorque(VDX_CarModification car) : base(car, 0) { }
    public override string Key => "u_engine";
}

public class PartBreakTorque : PartUpgradeLevel
{
    public PartBreakTorque(VDX_CarModification car) : base(car, 1) { }
    public override string Key => "u_break";
}

public class PartMaxSpeed : PartUpgradeLevel
{
    public PartMaxSpeed(VDX_CarModification car) : base(car, 2) { }
    public override string Key => "u_speed";
}

/// <summary>
/// Index 3 is the Transmission entry of Modification.PerformanceNames.
/// </summary>
public class PartGearLevel : PartUpgradeLevel
{
    public PartGearLevel(VDX_CarModification car) : base(car, 3) { }
    public override string Key => "u_gear";
}

public class PartNitroLevel : PartUpgradeLevel
{
    public PartNitroLevel(VDX_CarModification car) : base(car, 4) { }
    public override string Key => "u_nitro";
}

public class PartSteerLevel : PartUpgradeLevel
{
    public PartSteerLevel(VDX_CarModification car) : base(car, 5) { }
    public override string Key => "u_steer";
}
