using Korvel;

// The race's direction arrow, a child of the game camera's template.
public partial class Camera_New
{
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
