using System.Numerics;
using System.Text;
using Material = Engine.Assets.Material;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GLSL programs meshes are drawn with: the plain textured, vertex-coloured one and one per material effect of
/// <see cref="MaterialEffects"/>, each computing what its CPU reference computes. Vertices arrive in engine screen
/// pixels; the vertex shader passes them on, so effects that read positions need no screen facts of their own.
/// </summary>
internal sealed unsafe class MeshShaders : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragScreen;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragScreen = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragScreen;
        uniform sampler2D texture0;
        uniform vec3 effectRow0;
        uniform vec3 effectRow1;
        uniform vec4 _rect;
        uniform float _Fade;
        uniform vec4 _UVRect;
        uniform float _Value;
        uniform float _K;
        out vec4 finalColor;

        """;

    private const string DefaultBody = """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string HoleBody = """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 s = vec3(fragScreen, 1.0);
            vec2 p = vec2(dot(effectRow0, s), dot(effectRow1, s));
            float dx = max(abs(p.x - _rect.x) - abs(_rect.z), 0.0);
            float dy = max(abs(p.y - _rect.y) - abs(_rect.w), 0.0);
            float outside = sqrt(dx * dx + dy * dy);
            float cover = _Fade <= 0.0 ? (outside > 0.0 ? 1.0 : 0.0) : clamp(outside / _Fade, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private const string FillBody = """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float w = _UVRect.z - _UVRect.x;
            float h = _UVRect.w - _UVRect.y;
            float u = w != 0.0 ? (fragTexCoord.x - _UVRect.x) / w : 0.0;
            float v = h != 0.0 ? (fragTexCoord.y - _UVRect.y) / h : 0.0;
            if (u > _Value + _K * (v - 0.5))
            {
                c.a = 0.0;
            }
            finalColor = c;
        }
        """;

    private readonly Program[] _programs = new Program[3];

    public MeshShaders()
    {
        _programs[(int)MaterialEffects.Effect.None] = Program.Load("default", DefaultBody);
        _programs[(int)MaterialEffects.Effect.Hole] = Program.Load("hole", HoleBody);
        _programs[(int)MaterialEffects.Effect.Fill] = Program.Load("fill", FillBody);
    }

    /// <summary>Makes the program of a material's effect current with the material's values; returns the effect used.</summary>
    public MaterialEffects.Effect Use(Material? material, in DrawCommand cmd, in Matrix4x4 projection)
    {
        var effect = MaterialEffects.EffectOf(material);
        var program = _programs[(int)effect];
        if (program.Id == 0)
        {
            effect = MaterialEffects.Effect.None;
            program = _programs[0];
        }
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(projection));
        int unit = 0;
        Rlgl.SetUniform(program.Texture0, &unit, (int)ShaderUniformDataType.Int, 1);
        switch (effect)
        {
            case MaterialEffects.Effect.Hole:
                var m = cmd.EffectSpace;
                var row0 = new Vector3(m.M11, m.M21, m.M31);
                var row1 = new Vector3(m.M12, m.M22, m.M32);
                Rlgl.SetUniform(program.EffectRow0, &row0, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(program.EffectRow1, &row1, (int)ShaderUniformDataType.Vec3, 1);
                var rect = material!.GetVector(MaterialEffects.RectId);
                float fade = material.GetFloat(MaterialEffects.FadeId);
                Rlgl.SetUniform(program.Rect, &rect, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(program.Fade, &fade, (int)ShaderUniformDataType.Float, 1);
                break;
            case MaterialEffects.Effect.Fill:
                var uvRect = material!.GetVector(MaterialEffects.UVRectId);
                float value = material.GetFloat(MaterialEffects.ValueId);
                float k = material.GetFloat(MaterialEffects.KId);
                Rlgl.SetUniform(program.UVRect, &uvRect, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(program.Value, &value, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(program.K, &k, (int)ShaderUniformDataType.Float, 1);
                break;
        }
        return effect;
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i].Id != 0)
            {
                Rlgl.UnloadShaderProgram(_programs[i].Id);
                _programs[i] = default;
            }
        }
    }

    private struct Program
    {
        public uint Id;
        public int Mvp;
        public int Texture0;
        public int EffectRow0;
        public int EffectRow1;
        public int Rect;
        public int Fade;
        public int UVRect;
        public int Value;
        public int K;

        public static Program Load(string name, string body)
        {
            byte[] vs = Encoding.ASCII.GetBytes(Vertex + "\0");
            byte[] fs = Encoding.ASCII.GetBytes(FragmentHead + body + "\0");
            uint id;
            fixed (byte* v = vs)
            fixed (byte* f = fs)
            {
                id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            }
            if (id == 0 || id == Rlgl.GetShaderIdDefault())
            {
                EngineLog.Error($"the {name} mesh shader did not compile; meshes with it draw plain");
                return default;
            }
            return new Program
            {
                Id = id,
                Mvp = Location(id, "mvp"),
                Texture0 = Location(id, "texture0"),
                EffectRow0 = Location(id, "effectRow0"),
                EffectRow1 = Location(id, "effectRow1"),
                Rect = Location(id, "_rect"),
                Fade = Location(id, "_Fade"),
                UVRect = Location(id, "_UVRect"),
                Value = Location(id, "_Value"),
                K = Location(id, "_K"),
            };
        }

        private static int Location(uint id, string uniform)
        {
            byte[] bytes = Encoding.ASCII.GetBytes(uniform + "\0");
            fixed (byte* b = bytes)
            {
                return Rlgl.GetLocationUniform(id, (sbyte*)b);
            }
        }
    }
}
