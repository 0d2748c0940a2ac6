/*
 * Compiles two shader programs that share one fragment source and differ in their vertex source,
 * each paired with a material ready for drawing. SetLight uploads the light uniforms to both. Use
 * then prepares one program for a given material, skipping the unlit upload while that flag is
 * unchanged. Constructing and disposing need raylib's graphics context, so both belong inside the
 * window's lifetime.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Vaskelt.Engine.Rendering;

/// <summary>The two compiled variants of the lit shader: one mesh at a time, and many copies of one mesh.</summary>
internal sealed unsafe class RaylibShaderPrograms : IDisposable
{
    public RaylibShaderPrograms()
    {
        Lit = new LitProgram(LitShader.Vertex);
        Instanced = new LitProgram(LitShader.InstancedVertex);
        // Raylib feeds the per-instance matrices to the attribute at the model-matrix slot.
        Instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced.Shader, "instanceTransform");
        // A location of -1 means the linked shader has no active attribute of that name, so
        // instanced draws would have nowhere to put their matrices.
        if (Instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0) throw new InvalidOperationException("The instanced shader has no instance matrix.");
    }

    public LitProgram Lit { get; }
    public LitProgram Instanced { get; }

    /// <summary>The frame's light for both variants.</summary>
    public void SetLight(RenderSettings settings)
    {
        Lit.SetLight(settings);
        Instanced.SetLight(settings);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Lit.Shader);
        Raylib.UnloadShader(Instanced.Shader);
    }
}

/// <summary>One compiled variant of the lit shader, with its material and uniform slots.</summary>
internal sealed class LitProgram
{
    public readonly Shader Shader;
    public RlMaterial Material;
    private readonly int _lightDirectionLoc, _lightColorLoc, _ambientLoc, _unlitLoc;
    /// <summary>
    /// The unlit value last uploaded, 0 or 1; -1 matches neither, so the next Use must upload.
    /// </summary>
    private int _lastUnlit = -1;

    public LitProgram(string vertexSource)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, LitShader.Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
        _lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        _unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        // The struct is copied but its Locs pointer is shared, so a slot changed later through
        // Shader also reaches this material.
        Material.Shader = Shader;
    }

    public void SetLight(RenderSettings settings)
    {
        var light = settings.LightColor;
        var ambient = settings.Ambient;
        Raylib.SetShaderValue(Shader, _lightDirectionLoc, settings.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColorLoc, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        // Forgets the cached flag, so the first Use after each light update sends unlit again.
        _lastUnlit = -1;
    }

    public unsafe void Use(Material material)
    {
        int unlit = material.Unlit ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlitLoc, unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        // Maps points to native memory, so the colour stays in this one shared material until the
        // next Use; draw before calling it again.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderBackend.ToRl(material.Color);
    }
}
