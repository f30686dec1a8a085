using Korvel;

// Stand-in for the game camera's target until the camera modes land: the camera follows the target car
// from behind and above. The direction arrow is a child of the camera's template.
public partial class Camera_New
{
    public Transform Target { get; private set; }

    public void SetTarget(Transform target)
    {
        if (Target == null && target != null) Debug.Log("Camera_New stand-in: following " + target.name + " from behind");
        Target = target;
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var back = Target.forward;
        back.y = 0f;
        if (back.sqrMagnitude < 1e-4f) back = Vector3.forward;
        back = back.normalized;
        var want = Target.position - back * 11f + Vector3.up * 5f;
        float k = Math.Clamp(Time.deltaTime * 6f, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, want, k);
        transform.rotation = Quaternion.LookRotation(Target.position + Vector3.up * 1.2f - transform.position, Vector3.up);
    }

    /// <summary>The arrow under the camera that points the own car at its next checkpoint.</summary>
    internal static void AddDirectionArrow(GameObject camera)
    {
        var arrow = new GameObject("DirectionArrow");
        arrow.transform.SetParent(camera.transform, false);
        arrow.transform.localPosition = new Vector3(0f, -1.2f, 4f);
        var mesh = GameObject.CreatePrimitive(PrimitiveType.Cube);
        mesh.name = "Arrow";
        mesh.transform.SetParent(arrow.transform, false);
        mesh.transform.localScale = new Vector3(0.25f, 0.08f, 0.8f);
        var a = arrow.AddComponent<DirectionArrow>();
        a.CorrectWayMat = new Material { name = "ArrowCorrect", color = new Color(0.2f, 0.85f, 0.3f, 1f) };
        a.WrongWayMat = new Material { name = "ArrowWrong", color = new Color(0.95f, 0.2f, 0.15f, 1f) };
        mesh.GetComponent<MeshRenderer>().sharedMaterial = a.CorrectWayMat;
        arrow.SetActive(false);
    }
}
