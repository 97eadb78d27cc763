using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// One of the scene shaders on the GPU with its uniform places and the per-draw values last sent (sent again only
/// when they change). Uniforms a shader lacks are skipped.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    public RL.Shader Shader;
    private int _locMvp, _locModel, _locNormal, _locColor, _locTexture, _locEmission, _locVertexScale, _locSunDir, _locSunColor,
        _locAmbient, _locLightCount, _locLightPos, _locLightColor, _locLightSpot, _locViewPos, _locFogParams, _locFogColor;
    private Vector4 _lastEmission;
    private float _lastVertexScale;
    private Color32 _lastColor;
    private bool _colorSent;

    /// <summary>Builds the shader; on failure logs it and falls back to Raylib's default shader.</summary>
    public static ShaderProgram Load(string name, string vertex, string fragment)
    {
        var p = new ShaderProgram();
        p.Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!RL.Raylib.IsShaderValid(p.Shader)) Log.Error($"[ShaderProgram::Load] {name} shader failed to build; drawing with the default shader");
        p._locMvp = p.Loc("mvp");
        p._locModel = p.Loc("matModel");
        p._locNormal = p.Loc("matNormal");
        p._locColor = p.Loc("colDiffuse");
        p._locTexture = p.Loc("texture0");
        p._locEmission = p.Loc("emission");
        p._locVertexScale = p.Loc("vertexScale");
        p._locSunDir = p.Loc("sunDirection");
        p._locSunColor = p.Loc("sunColor");
        p._locAmbient = p.Loc("ambient");
        p._locLightCount = p.Loc("lightCount");
        p._locLightPos = p.Loc("lightPosRange");
        p._locLightColor = p.Loc("lightColor");
        p._locLightSpot = p.Loc("lightSpot");
        p._locViewPos = p.Loc("viewPosition");
        p._locFogParams = p.Loc("fogParams");
        p._locFogColor = p.Loc("fogColor");
        return p;
    }

    public void Unload() => RL.Raylib.UnloadShader(Shader);

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    /// <summary>True when the shader reads the normal matrix (the cheap ones do not).</summary>
    public bool UsesNormals => _locNormal >= 0;

    /// <summary>The frame's light, camera and fog; forgets the per-draw values, since another pass may have used the shader.</summary>
    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, int lightCount, Vector4[] lightPos, Vector4[] lightColor,
        Vector4[] lightSpot, Vector3 viewPosition, Vector3 fogParams, Vector3 fogColor)
    {
        _lastEmission = new Vector4(float.NaN);
        _lastVertexScale = float.NaN;
        _colorSent = false;
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locAmbient, ambient);
        if (_locLightCount >= 0) RL.Raylib.SetShaderValue(Shader, _locLightCount, &lightCount, RL.ShaderUniformDataType.Int);
        if (lightCount > 0)
        {
            SetVec4s(_locLightPos, lightPos, lightCount);
            SetVec4s(_locLightColor, lightColor, lightCount);
            SetVec4s(_locLightSpot, lightSpot, lightCount);
        }
        SetVec3(_locViewPos, viewPosition);
        SetVec3(_locFogParams, fogParams);
        SetVec3(_locFogColor, fogColor);
    }

    // The per-draw setters below expect the program bound (Bind), as it stays for a run of draws.

    public void Bind()
    {
        RL.Rlgl.EnableShader(Shader.Id);
        var slot = 0;
        if (_locTexture >= 0) RL.Rlgl.SetUniform(_locTexture, &slot, (int)RL.ShaderUniformDataType.Int, 1);
    }

    /// <summary>Our row-vector matrices; Raylib's are their transposes, and the normal matrix is the model's inverse transposed twice.</summary>
    public void SetMatrices(in Matrix4x4 localToWorld, in Matrix4x4 inverse, in Matrix4x4 viewProjection)
    {
        if (_locModel >= 0) RL.Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(localToWorld));
        if (_locNormal >= 0) RL.Rlgl.SetUniformMatrix(_locNormal, inverse);
        if (_locMvp >= 0) RL.Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(localToWorld * viewProjection));
    }

    public void SetColor(Color32 color)
    {
        if (_colorSent && color.Equals(_lastColor)) return;
        _lastColor = color;
        _colorSent = true;
        var v = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        if (_locColor >= 0) RL.Rlgl.SetUniform(_locColor, &v, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    public void SetEmission(Vector4 e)
    {
        if (e == _lastEmission) return;
        _lastEmission = e;
        if (_locEmission >= 0) RL.Rlgl.SetUniform(_locEmission, &e, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>What the baked shader multiplies vertex colours by (1 for unlit colours).</summary>
    public void SetVertexScale(float scale)
    {
        if (scale == _lastVertexScale) return;
        _lastVertexScale = scale;
        if (_locVertexScale >= 0) RL.Rlgl.SetUniform(_locVertexScale, &scale, (int)RL.ShaderUniformDataType.Float, 1);
    }

    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec3); }

    private void SetVec4s(int loc, Vector4[] values, int count)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) RL.Raylib.SetShaderValueV(Shader, loc, p, RL.ShaderUniformDataType.Vec4, count);
    }
}
