using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace NightCourier.Platform;

/// <summary>
/// The interface's own shader programs: a material shader named "UI/Name" is drawn by the fragment program
/// at content/Resources/Shaders/UI/Name.fs (GLSL 330, Raylib's default vertex stage), fed the material's float
/// and vector values as uniforms of the same names. A name without such a file has no program, and its
/// graphic is drawn plainly; a program that fails to build is logged once and drawn plainly too. A line
/// `#include "Other.fs"` stands for that file of the same folder, so two names can share one program. Only the
/// window's renderer uses this: headless runs keep the materials' values and draw nothing.
/// </summary>
internal static unsafe class UIShaderPrograms
{
    public const string Folder = "Shaders/";

    private sealed class Program
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private static readonly Dictionary<string, Program> s_programs = new(StringComparer.Ordinal);

    /// <summary>Whether the material's shader has a program; then it is bound and fed, to be ended by <see cref="End"/>.</summary>
    public static bool Begin(Material material)
    {
        var program = Find(material.shaderName);
        if (program == null) return false;
        DeviceCalls.BatchProgram(program.Shader.Id);
        Raylib.BeginShaderMode(program.Shader);
        foreach (var kv in material.FloatTable)
        {
            int loc = Location(program, kv.Key);
            if (loc < 0) continue;
            float f = kv.Value;
            Raylib.SetShaderValue(program.Shader, loc, &f, ShaderUniformDataType.Float);
        }
        foreach (var kv in material.VectorTable)
        {
            int loc = Location(program, kv.Key);
            if (loc < 0) continue;
            var v = new System.Numerics.Vector4(kv.Value.x, kv.Value.y, kv.Value.z, kv.Value.w);
            Raylib.SetShaderValue(program.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        return true;
    }

    /// <summary>Draws what the program was given and goes back to the default program.</summary>
    public static void End()
    {
        DeviceCalls.BatchProgram((uint)Rlgl.GetShaderIdDefault());
        Raylib.EndShaderMode();
    }

    private static Program Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_programs.TryGetValue(name, out var known)) return known;
        Program program = null;
        var file = name.StartsWith("UI/", StringComparison.Ordinal) ? ContentAssets.ResolveFile(Folder + name, ".fs") : null;
        if (file != null && File.Exists(file))
        {
            var shader = Raylib.LoadShaderFromMemory(null, Source(file, 0));
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) program = new Program { Shader = shader };
            else Debug.LogError("UI shader '" + name + "' could not be built from " + file + "; its graphics are drawn plainly");
        }
        s_programs[name] = program;
        return program;
    }

    // The file's text with each `#include "Name.fs"` line replaced by that file of the same folder.
    internal static string Source(string file, int depth = 0)
    {
        var lines = File.ReadAllLines(file);
        var text = new System.Text.StringBuilder();
        foreach (var line in lines)
        {
            var t = line.Trim();
            if (depth < 4 && t.StartsWith("#include \"", StringComparison.Ordinal) && t.EndsWith('"') && t.Length > 11)
            {
                var name = t.Substring(10, t.Length - 11);
                var other = Path.Combine(Path.GetDirectoryName(file) ?? "", name);
                if (name.IndexOfAny(new[] { '/', '\\' }) < 0 && File.Exists(other))
                {
                    text.Append(Source(other, depth + 1));
                    continue;
                }
                Debug.LogError("UI shader " + file + " includes '" + name + "', which is no file beside it");
            }
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    private static int Location(Program program, string uniform)
    {
        if (program.Locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(program.Shader, uniform);
        program.Locations[uniform] = loc;
        return loc;
    }

    /// <summary>Frees the programs (when the window closes).</summary>
    public static void Unload()
    {
        foreach (var p in s_programs.Values) if (p != null) Raylib.UnloadShader(p.Shader);
        s_programs.Clear();
    }
}
