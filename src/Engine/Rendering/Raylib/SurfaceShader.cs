/*
 * Compiles a vertex source together with the lit fragment shader and keeps the material and
 * uniform locations that drawing needs. Load must run before the setters. Renderer holds a single
 * and an instanced variant: Draw3D sets the frame's light and fog on both, then SetSurface runs
 * before the draws that use its values, because one material serves them all.
 */
using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Mintline.Engine;

/// <summary>One compiled variant of the lit shader with its material and uniform locations.</summary>
internal sealed unsafe class SurfaceShader
{
    public Shader Shader;
    public RMaterial Material;
    public bool Valid;
    public int Light, LightColor, Ambient, View, FogColor, Fog, Emission, Shininess;

    public void Load(string vertex, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid) Log.Error($"Renderer:the lit shader{(instanced ? " (instanced)" : "")} did not compile; using the default shader");
        // DrawMeshInstanced feeds its per-instance matrices to the attribute stored in this slot.
        if (Valid && instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        // Otherwise the material keeps raylib's default shader, so meshes can still be drawn.
        if (Valid) Material.Shader = Shader;
        Light = Raylib.GetShaderLocation(Shader, "lightDirection");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        View = Raylib.GetShaderLocation(Shader, "viewPosition");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        Fog = Raylib.GetShaderLocation(Shader, "fogParams");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        Shininess = Raylib.GetShaderLocation(Shader, "shininess");
    }

    public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void SetSurface(Material? mat)
    {
        // Overwrites the shared material: a null mat must reset it to white, no emission and
        // shininess 0.2, or the previous surface would show.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = WindowHost.ToRaylib(mat?.Color ?? Color.White);
        float emission = mat?.Emission ?? 0f, shininess = mat?.Shininess ?? 0.2f;
        Raylib.SetShaderValue(Shader, Emission, &emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, Shininess, &shininess, ShaderUniformDataType.Float);
    }

    public void Unload()
    {
        if (Valid) Raylib.UnloadShader(Shader);
        // Makes a second Unload do nothing; Load sets it again.
        Valid = false;
    }
}
