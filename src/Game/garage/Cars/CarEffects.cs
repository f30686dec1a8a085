/*
 * Drives the visual details of a car from small components on its parts. Several look up the
 * VehicleController among their parents: lamps poll its light value each frame, the steering wheel
 * hands itself over to be turned, and the garage mode steers the car and stops its engine. The
 * brake disc heats by a Resistance set from outside, and the driver model puts hands and feet on
 * the steering wheel's holds. Both spin blurs run SpinBlur.Step, each with its own rotation
 * history.
 */
using System.Collections;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>Holder of a car's exterior body: the paintable body renderer and its window slot.</summary>
public class VDX_Exterior : MonoBehaviour
{
    public MeshRenderer BodyColor;
    public MeshRenderer BodyRend;
    /// <summary>
    /// Slot of the glass among BodyRend's materials. Outside the array WindowMat is null, and
    /// WindowRend then keeps the material it has.
    /// </summary>
    public int WindowMatIndex = 1;

    /// <summary>The glass drawn with the body's window slot (the body mesh is drawn with its first slot).</summary>
    public MeshRenderer WindowRend;
    [NonSerialized] public VehicleController Controller;

    protected override void Awake()
    {
        Controller = GetComponentInParent<VehicleController>();
        var window = WindowMat;
        // The glass gets the very instance in the body's slot, not another copy, so a colour
        // change on WindowMat shows on it too.
        if (WindowRend != null && window != null) WindowRend.sharedMaterial = window;
    }

    /// <summary>The body's own material at <see cref="WindowMatIndex"/>; none without a body or slot.</summary>
    public Material WindowMat
    {
        get
        {
            if (BodyRend == null) return null;
            // Reading materials gives this renderer its own copies, so tinting one car's glass
            // leaves other cars that share the asset unchanged.
            var mats = BodyRend.materials;
            return WindowMatIndex >= 0 && WindowMatIndex < mats.Length ? mats[WindowMatIndex] : null;
        }
    }
}

/// <summary>Holder of a car's interior body (shown in the hood view).</summary>
public class VDX_Interior : MonoBehaviour
{
    public MeshRenderer BodyColor;
    public MeshRenderer BodyRend;
    public int WindowMatIndex;
    [NonSerialized] public VehicleController Controller;

    protected override void Awake() => Controller = GetComponentInParent<VehicleController>();
}

/// <summary>A lamp's material that glows with the controller's light value for its light type.</summary>
public class VDX_LightEmission : MonoBehaviour
{
    public VehicleLightType lightType;
    public Color neutralColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color emissionColor = Color.white;
    public Renderer lightRenderer;
    public int[] matIndexes = { 0 };
    public bool applyAlpha;
    public Vector2 MinMaxEmission = new(0.5f, 3f);
    private VehicleController m_controller;
    /// <summary>
    /// NaN differs from every number, so Update takes any value as new until Emission has stored
    /// one.
    /// </summary>
    private float m_value, m_lastValue = float.NaN;
    private Material[] m_materials = Array.Empty<Material>();
    private Color m_lastColor;
    private bool m_right;

    /// <summary>An indicator on the car's right follows the right indicator (set by the car builder).</summary>
    public bool rightSide;

    /// <summary>The current light value (the controller's, read each frame).</summary>
    public float Value
    {
        // With a controller present, a value set here lasts until the next Update reads the
        // controller again.
        get => m_value;
        set => m_value = value;
    }

    /// <summary>Times the colour was written (tests read it).</summary>
    public int Writes { get; private set; }

    /// <summary>
    /// Collects the materials to drive, all or none: one index out of range, an empty slot or a
    /// material without _Color switches the component off and leaves m_materials as it was.
    /// </summary>
    protected override void OnEnable()
    {
        m_controller = GetComponentInParent<VehicleController>();
        if (lightRenderer == null) lightRenderer = GetComponent<MeshRenderer>();
        if (lightRenderer == null) { enabled = false; return; }
        var all = lightRenderer.materials;
        var driven = new List<Material>();
        foreach (var i in matIndexes)
        {
            if (i < 0 || i >= all.Length || all[i] == null || !all[i].HasProperty("_Color")) { enabled = false; return; }
            driven.Add(all[i]);
        }
        m_materials = driven.ToArray();
        // Copied here, so a later change of rightSide takes effect at the next enabling.
        m_right = rightSide;
        m_lastValue = float.NaN;
        // Colours the lamp at once from the value it holds, neutral at 0, even when no controller
        // is found.
        Emission();
    }

    protected override void Update()
    {
        if (m_controller == null) return;
        // The side matters for indicators; other light types pass false.
        m_value = m_controller.LightValue(lightType, lightType == VehicleLightType.Indicator && m_right);
        if (m_value != m_lastValue) Emission();
    }

    /// <summary>Writes the colour for the current value.</summary>
    public void Emission()
    {
        // Blends each channel from neutral at 0 to emission at 1: with the default colours, a
        // value of 0.5 gives red 0.5 + (1 - 0.5) * 0.5 = 0.75. Values above 1 look like 1.
        float v = Mathf.Clamp01(m_value);
        var c = new Color(
            neutralColor.r + (emissionColor.r - neutralColor.r) * v,
            neutralColor.g + (emissionColor.g - neutralColor.g) * v,
            neutralColor.b + (emissionColor.b - neutralColor.b) * v,
            neutralColor.a + (emissionColor.a - neutralColor.a) * v);
        for (int i = 0; i < m_materials.Length; i++) m_materials[i].SetColor("_Color", c);
        m_lastColor = c;
        // Stored unclamped, because Update compares it with the unclamped value.
        m_lastValue = m_value;
        Writes++;
    }
}

/// <summary>Motion blur of a spinning wheel: extra copies of the mesh along its recent rotation, drawn see-through.</summary>
public class KorvelSpinBlur : MonoBehaviour
{
    public Mesh mesh;
    /// <summary>
    /// Length of the rotation history in frames; a larger number blurs over a longer arc.
    /// </summary>
    public int shutterSpeed = 4;
    public int Samples = 8;
    private readonly Queue<Quaternion> m_history = new(16);
    public Material SSB_Material;
    public float alphaOffset;
    public bool enableInstancing = true;
    public int subMaterialIndex;
    public float AngularVelocityCutoff;
    /// <summary>Copies drawn in the last frame (tests and the benchmark read it).</summary>
    public int LastCopies { get; private set; }

    protected override void Start()
    {
        // A mesh set beforehand wins over the one in this object's MeshFilter; with neither, Step
        // draws nothing.
        if (mesh == null) mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (SSB_Material != null) SSB_Material.enableInstancing = enableInstancing;
    }

    protected override void Update() => Step();

    /// <summary>One frame of blur.</summary>
    public void Step() => LastCopies = SpinBlur.Step(transform, m_history, mesh, SSB_Material, shutterSpeed, Samples, AngularVelocityCutoff, alphaOffset, subMaterialIndex, false);
}

/// <summary>The older spin blur with its switches grouped; no car adds it.</summary>
public class SimpleSpinBlur : MonoBehaviour
{
    [Serializable]
    public class AdvancedSettings
    {
        public bool enableGPUInstancing = true;
        public int subMaterialIndex;
        /// <summary>
        /// When true, the copies are drawn at scale 1 instead of the transform's local scale.
        /// </summary>
        public bool unitLocalScale;
        public float AngularVelocityCutoff;
    }

    public Mesh mesh;
    public int shutterSpeed = 4;
    public int Samples = 8;
    private readonly Queue<Quaternion> m_history = new(16);
    public Material SSB_Material;
    public float alphaOffset;
    public AdvancedSettings advancedSettings = new();

    protected override void Start()
    {
        if (mesh == null) mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (SSB_Material != null) SSB_Material.enableInstancing = advancedSettings.enableGPUInstancing;
    }

    protected override void Update() => SpinBlur.Step(transform, m_history, mesh, SSB_Material, shutterSpeed, Samples,
        advancedSettings.AngularVelocityCutoff, alphaOffset, advancedSettings.subMaterialIndex, advancedSettings.unitLocalScale);
}

/// <summary>The frame step both spin blurs share.</summary>
internal static class SpinBlur
{
    /// <summary>Keeps the rotation history, draws the copies along it and sets the see-through alpha; returns the copies drawn.</summary>
    public static int Step(Transform t, Queue<Quaternion> history, Mesh mesh, Material material, int shutterSpeed, int samples,
        float cutoff, float alphaOffset, int subMesh, bool unitScale)
    {
        var current = t.rotation;
        int dropped = 0;
        // Makes room for the new rotation: at a shutterSpeed of 4 a full queue drops to 3 and
        // returns to 4, so the oldest entry is three frames old. At most two go per frame, so
        // after a cut from 8 to 4 the queue shrinks one by one: 7, 6, 5, 4.
        while (history.Count >= shutterSpeed && history.Count > 0 && dropped < 2) { history.Dequeue(); dropped++; }
        history.Enqueue(current);
        var oldest = history.Peek();
        // A quaternion and its negative are the same rotation, so the sign is dropped to get the
        // shorter arc. The cap at 1 below keeps rounding from making Acos return NaN. A quarter
        // turn has a dot of about 0.707, which gives 2 * 45 = 90 degrees.
        float dot = MathF.Abs(Quaternion.Dot(current, oldest));
        float angle = current == oldest ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
        // Checked after the history is updated, so past rotations are ready once a material and
        // mesh are set.
        if (material == null || mesh == null || samples <= 0 || shutterSpeed <= 0) return 0;
        var c = material.color;
        // The arc is divided by shutterSpeed: 40 degrees at 4 counts as 10. A cutoff of 0 lets a
        // standing wheel through too.
        if (angle / shutterSpeed >= cutoff)
        {
            var pos = t.position;
            var scale = unitScale ? Vector3.one : t.localScale;
            // Both ends are included: 8 samples draw 9 copies, at 0, 1/8 and so on up to 1.
            for (int i = 0; i <= samples; i++)
                Graphics.DrawMesh(mesh, pos, Quaternion.Lerp(oldest, current, (float)i / samples), scale, material, 0, null, subMesh);
            // More samples make each copy fainter: 8 with no offset give an alpha of 2 / 8 = 0.25.
            c.a = MathF.Abs(alphaOffset + 2f / samples);
            material.color = c;
            return samples + 1;
        }
        // Below the cutoff the material turns opaque again; once alpha is back at 1, it is not
        // written again.
        if (c.a < 1f)
        {
            c.a = 1f;
            material.color = c;
        }
        return 0;
    }
}

/// <summary>A brake disc that glows with heat from its braking load.</summary>
public class VDX_CaliperDisc : MonoBehaviour
{
    /// <summary>
    /// Braking load. Above heatCoolingValue the disc heats, below it cools, and at exactly that
    /// value the heat holds.
    /// </summary>
    public float Resistance { get; set; }
    public Renderer meshRender;
    public int materialIndex;
    public float heatIncreaseSpeed = 0.2f;
    public float heatCoolingValue = 0.2f;
    private float m_heat;
    public Color maxColor = new(0.99609375f, 0.21484375f, 0f, 1f);
    private readonly Color m_defaultColor = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Lies outside the 0 to 1 range of m_heat, so the first Update writes the colour.
    /// </summary>
    private float m_lastHeat = -1f;
    private Material m_material;

    public float Heat => m_heat;

    protected override void Start()
    {
        if (meshRender == null) meshRender = GetComponent<MeshRenderer>();
        if (meshRender == null)
        {
            Debug.LogError("CaliperDisc null meshRenderer " + name);
            enabled = false;
            return;
        }
        var mats = meshRender.materials;
        if (materialIndex < 0 || materialIndex >= mats.Length) { enabled = false; return; }
        m_material = mats[materialIndex];
        // The standard shaders ignore _EmissionColor until this keyword is on.
        m_material.EnableKeyword("_EMISSION");
    }

    protected override void Update()
    {
        if (m_material == null) return;
        // With the defaults, a load of 1 adds 0.2 * (1 - 0.2) = 0.16 a second, so full heat takes
        // 6.25 s; a load of 0 removes 0.04 a second, so cooling down takes 25 s.
        m_heat = Mathf.Clamp01(m_heat + Time.deltaTime * heatIncreaseSpeed * (Resistance - heatCoolingValue));
        if (m_heat == m_lastHeat) return;
        m_material.SetColor("_EmissionColor", Color.Lerp(m_defaultColor, maxColor, m_heat));
        m_lastHeat = m_heat;
    }
}

/// <summary>The steering wheel of a car: handed to the controller, which turns it with the steering.</summary>
public class VDX_SteeringWheel : MonoBehaviour
{
    public VehicleController controller;
    public Vector3 steeringWheelRotateAround = Vector3.forward;
    public float steeringWheelAngleMultiplier = 1f;
    public Transform rendTransform;
    public Transform holdL, holdR, legL, legR;
    private Quaternion m_rest = Quaternion.identity;

    protected override void Awake()
    {
        if (controller == null) controller = GetComponentInParent<VehicleController>();
        if (rendTransform == null) rendTransform = GetComponent<MeshRenderer>() != null ? GetComponent<MeshRenderer>().transform : transform;
        // Read before Hand first gives the wheel to the controller, so this is the unturned pose.
        m_rest = rendTransform.localRotation;
    }

    protected override void OnEnable() => Hand();

    /// <summary>
    /// Hands over a second time, which picks up an axis or multiplier changed since the component
    /// was enabled.
    /// </summary>
    protected override void Start() => Hand();

    protected override void OnDisable()
    {
        if (rendTransform != null) rendTransform.localRotation = m_rest;
    }

    /// <summary>
    /// Copies the values, so a later change to them reaches the controller at the next enabling.
    /// Without a controller nothing happens.
    /// </summary>
    private void Hand()
    {
        if (controller == null) return;
        controller.steeringWheelRestRotation = m_rest;
        controller.steeringWheelAxis = steeringWheelRotateAround;
        controller.steeringWheelAngleMultiplier = steeringWheelAngleMultiplier;
        controller.steeringWheel = rendTransform;
    }
}

/// <summary>A seated driver whose hands and feet follow the steering wheel's holds.</summary>
public class VDX_DriverModel : MonoBehaviour
{
    public Animator animator;
    public TriggerOnAnimatorIK triggerOnAnimatorIK;
    public Renderer helmetRenderer;
    public Renderer bodyRenderer;
    public VDX_SteeringWheel steeringWheel;

    public void Init(VDX_SteeringWheel sv)
    {
        // A null argument keeps the wheel set before.
        if (sv != null) steeringWheel = sv;
    }

    protected override void Start()
    {
        if (triggerOnAnimatorIK != null) triggerOnAnimatorIK.OnTriggered += OnIK;
    }

    /// <summary>
    /// Undoes the subscription made in Start; otherwise the trigger would go on calling a destroyed
    /// driver.
    /// </summary>
    protected override void OnDestroy()
    {
        if (triggerOnAnimatorIK != null) triggerOnAnimatorIK.OnTriggered -= OnIK;
    }

    /// <summary>
    /// Reads the holds anew on each trigger, so the hands follow the wheel as it turns. The goals
    /// are the same for each layer.
    /// </summary>
    private void OnIK(int layer)
    {
        if (steeringWheel == null || animator == null) return;
        Goal(AvatarIKGoal.LeftHand, steeringWheel.holdL);
        Goal(AvatarIKGoal.RightHand, steeringWheel.holdR);
        Goal(AvatarIKGoal.LeftFoot, steeringWheel.legL);
        Goal(AvatarIKGoal.RightFoot, steeringWheel.legR);
    }

    private void Goal(AvatarIKGoal goal, Transform to)
    {
        // A hold left empty leaves that limb to the animation.
        if (to == null) return;
        animator.SetIKPosition(goal, to.position);
        // A weight of 0.8 takes the limb 80 percent of the way from its animated pose to the hold.
        animator.SetIKPositionWeight(goal, 0.8f);
    }
}

/// <summary>The showroom behaviour of the car the garage shows: engine off, lights off, wheels turned.</summary>
public class VDX_VehicleGarageMode : MonoBehaviour
{
    public VehicleController Vhcl;
    public Camera garageCamera;

    protected override void Start()
    {
        Vhcl = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        if (Vhcl == null) return;
        Vhcl.canControl = false;
        SetEngineStarted(false);
        StartCoroutine(TurnWheels());
    }

    /// <summary>
    /// Ramps the steering from 0 to -0.5 over two seconds, passing -0.25 after one. The last value
    /// stays set when the loop ends.
    /// </summary>
    private IEnumerator TurnWheels()
    {
        yield return null;
        float t0 = Time.time;
        while (Time.time - t0 < 2f)
        {
            yield return new WaitForFixedUpdate();
            // The car may be destroyed during the wait, so it is checked after each one.
            if (Vhcl == null) yield break;
            // The cap counts on the last pass, when the wait can carry the time past 2 s after the
            // loop's check.
            Vhcl.steerInput = -0.25f * MathF.Min(2f, Time.time - t0);
        }
    }

    /// <summary>
    /// The lights go off in both cases, also when the engine is started.
    /// </summary>
    public void SetEngineStarted(bool v)
    {
        if (Vhcl == null) return;
        if (v) Vhcl.StartEngine();
        else Vhcl.KillEngine();
        Vhcl.lightsOn = false;
        Vhcl.lowBeam = false;
        Vhcl.highBeam = false;
    }

    protected override void OnDestroy()
    {
        if (Vhcl != null) Vhcl.KillEngine();
    }
}

/// <summary>A paint marker: which material slot of its renderer is paintable.</summary>
public class PaintablePart : MonoBehaviour
{
    /// <summary>
    /// Null until Awake, and afterwards too on an object without a MeshRenderer.
    /// </summary>
    [NonSerialized] public MeshRenderer Rend;
    public int MatIndex;

    protected override void Awake() => Rend = GetComponent<MeshRenderer>();
}
