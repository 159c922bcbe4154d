/*
 * Compiles four GLSL programs up front and, for a mesh about to be drawn, binds the one its
 * material's effect calls for. The constructor fills a table indexed by effect number, building
 * the programs from one vertex shader, one shared fragment head and four bodies. Use picks an
 * entry, makes it current and uploads the matrix, the texture unit and the values that effect
 * reads, so it has to run before the draw. A program that failed to build stays in the table with
 * Id 0, and Use falls back to the plain one. Construction, Use and Dispose need a live OpenGL
 * context.
 */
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
    // effects that read positions get the screen position as one more varying; the others do without it
    private const string Vertex = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef SCREEN
        out vec2 fragScreen;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef SCREEN
            fragScreen = vertexPosition;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The four bodies share these declarations, so a program also declares uniforms its body
    /// ignores; the GLSL compiler may drop those, and their location is then -1. There is no
    /// version line here because Load puts one in front.
    /// </summary>
    private const string FragmentHead = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef SCREEN
        in vec2 fragScreen;
        #endif
        uniform sampler2D texture0;
        uniform vec3 effectRow0;
        uniform vec3 effectRow1;
        uniform vec4 _rect;
        uniform float _Fade;
        uniform vec4 _UVRect;
        uniform float _Value;
        uniform float _K;
        uniform float _arrayType[4];
        uniform vec4 _arrayRect[4];
        uniform int guideCount;
        out vec4 finalColor;

        """;

    private const string DefaultBody = """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// _rect holds the hole's centre in xy and half its size in zw, in the space the two effect
    /// rows map to. Alpha is zero inside and rises to full over _Fade units beyond the edge. With
    /// _rect (100, 50, 20, 10) and _Fade 8, the point (124, 50) gives dx 4, dy 0 and cover 0.5. A
    /// _Fade of zero or less avoids the division and gives a hard edge.
    /// </summary>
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

    /// <summary>
    /// _UVRect holds two opposite corners in xy and zw, and u and v are the texture coordinate
    /// rescaled to 0..1 between them. Pixels with u beyond the limit vanish, and _K slants that
    /// limit: with _Value 0.5 and _K 0.2 it is 0.4 at v 0 and 0.6 at v 1. A zero width or height
    /// gives 0 instead of a division by zero.
    /// </summary>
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

    /// <summary>
    /// A pixel is cut out when it lies in one of the first guideCount shapes. Type 1 is a circle
    /// with centre r.xy and radius r.z; type 2 is a box with centre r.xy and half sizes r.z and
    /// r.w; type 0 cuts nothing. Edges count as inside: a circle of radius 5 includes the offset
    /// (3, 4), since 9 + 16 &lt;= 25.
    /// </summary>
    private const string GuideBody = """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 s = vec3(fragScreen, 1.0);
            vec2 p = vec2(dot(effectRow0, s), dot(effectRow1, s));
            float cover = 1.0;
            for (int i = 0; i < 4; i++)
            {
                if (i >= guideCount)
                {
                    break;
                }
                vec4 r = _arrayRect[i];
                vec2 d = p - r.xy;
                if ((_arrayType[i] == 1.0 && dot(d, d) <= r.z * r.z) || (_arrayType[i] == 2.0 && abs(d.x) <= abs(r.z) && abs(d.y) <= abs(r.w)))
                {
                    cover = 0.0;
                }
            }
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    /// <summary>
    /// Indexed by the effect's numeric value, so a new effect needs room here as well as a Load
    /// call in the constructor.
    /// </summary>
    private readonly Program[] _programs = new Program[4];

    public MeshShaders()
    {
        // The screen flag has to be true for a body that reads fragScreen, which exists only under
        // SCREEN, and has to agree with MaterialEffects.ReadsPosition, which decides whether Use
        // uploads the effect rows.
        _programs[(int)MaterialEffects.Effect.None] = Program.Load("default", DefaultBody, screen: false);
        _programs[(int)MaterialEffects.Effect.Hole] = Program.Load("hole", HoleBody, screen: true);
        _programs[(int)MaterialEffects.Effect.Fill] = Program.Load("fill", FillBody, screen: false);
        _programs[(int)MaterialEffects.Effect.Guide] = Program.Load("guide", GuideBody, screen: true);
    }

    /// <summary>Makes the program of a material's effect current with the material's values; returns the effect used.</summary>
    public MaterialEffects.Effect Use(Material? material, in DrawCommand cmd, in Matrix4x4 projection)
    {
        var effect = MaterialEffects.EffectOf(material);
        var program = _programs[(int)effect];
        if (program.Id == 0)
        {
            // Changing the effect to None tells the caller what is really drawn and skips the
            // effect's uploads below. The plain program is read from index 0, so None has to keep
            // the value 0.
            effect = MaterialEffects.Effect.None;
            program = _programs[0];
        }
        // Uniform writes go to the current program, so this has to come before them.
        Rlgl.EnableShader(program.Id);
        // System.Numerics keeps translation in the fourth row, while raylib reads it from the
        // fourth column, hence the transpose.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(projection));
        // A sampler uniform takes a texture unit number, not a texture id, so the mesh's texture
        // has to be bound to unit 0.
        int unit = 0;
        Rlgl.SetUniform(program.Texture0, &unit, (int)ShaderUniformDataType.Int, 1);
        if (MaterialEffects.ReadsPosition(effect))
        {
            var m = cmd.EffectSpace;
            // Each row is one output coordinate's factors, so a dot product with (x, y, 1) in the
            // shader gives x * M11 + y * M21 + M31 for the first and the same with the second
            // column for the other.
            var row0 = new Vector3(m.M11, m.M21, m.M31);
            var row1 = new Vector3(m.M12, m.M22, m.M32);
            Rlgl.SetUniform(program.EffectRow0, &row0, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(program.EffectRow1, &row1, (int)ShaderUniformDataType.Vec3, 1);
        }
        // A program keeps its uniform values between draws, so they are uploaded on each call;
        // otherwise a mesh would show the values of the material before it.
        switch (effect)
        {
            case MaterialEffects.Effect.Guide:
                SetGuide(program, material!);
                break;
            case MaterialEffects.Effect.Hole:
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

    private static void SetGuide(in Program program, Material material)
    {
        // the slots the material holds, padded with empty ones: the program always reads four
        Span<float> types = stackalloc float[MaterialEffects.GuideSlots];
        Span<Vector4> rects = stackalloc Vector4[MaterialEffects.GuideSlots];
        // Slots left unfilled must read as type 0, which matches neither shape: with two shapes
        // held, the last two slots cut nothing even if the count says four.
        types.Clear();
        rects.Clear();
        var t = material.GetFloatArray(MaterialEffects.ArrayTypeId);
        var r = material.GetVectorArray(MaterialEffects.ArrayRectId);
        // The slices drop entries past the last slot, because CopyTo throws when the source is
        // longer than the target.
        t[..Math.Min(t.Length, types.Length)].CopyTo(types);
        r[..Math.Min(r.Length, rects.Length)].CopyTo(rects);
        // The count comes from the material and may not fit the slots: 7 becomes 4 and -1 becomes
        // 0.
        int count = Math.Clamp(material.GetInt(MaterialEffects.CountId), 0, MaterialEffects.GuideSlots);
        fixed (float* tp = types)
        fixed (Vector4* rp = rects)
        {
            // GuideSlots has to match the array size of 4 declared in FragmentHead.
            Rlgl.SetUniform(program.ArrayType, tp, (int)ShaderUniformDataType.Float, MaterialEffects.GuideSlots);
            Rlgl.SetUniform(program.ArrayRect, rp, (int)ShaderUniformDataType.Vec4, MaterialEffects.GuideSlots);
        }
        Rlgl.SetUniform(program.GuideCount, &count, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i].Id != 0)
            {
                Rlgl.UnloadShaderProgram(_programs[i].Id);
                // A cleared entry has Id 0, so a second Dispose does not unload the program again.
                _programs[i] = default;
            }
        }
    }

    /// <summary>
    /// A linked program with the locations of its uniforms; the default value, with Id 0, stands
    /// for one that failed to build or was unloaded.
    /// </summary>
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
        public int ArrayType;
        public int ArrayRect;
        public int GuideCount;

        public static Program Load(string name, string body, bool screen)
        {
            // the version line must come first, before the switch of the screen position
            string head = "#version 330\n" + (screen ? "#define SCREEN\n" : "");
            // Vertex has its own version line, cut off here because head already starts with one.
            // The closing zero ends the string for native code.
            byte[] vs = Encoding.ASCII.GetBytes(head + Vertex["#version 330\n".Length..] + "\0");
            byte[] fs = Encoding.ASCII.GetBytes(head + FragmentHead + body + "\0");
            uint id;
            fixed (byte* v = vs)
            fixed (byte* f = fs)
            {
                // rlgl ties vertex attributes to its buffers by name, so vertexPosition,
                // vertexTexCoord and vertexColor in the vertex shader must keep their names.
                id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            }
            // rlgl can answer a failed build with its own default shader; keeping that id would
            // make Dispose unload a shader rlgl still uses.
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
                ArrayType = Location(id, "_arrayType"),
                ArrayRect = Location(id, "_arrayRect"),
                GuideCount = Location(id, "guideCount"),
            };
        }

        /// <summary>
        /// Gives -1 for a uniform the program does not use; OpenGL ignores writes to that location,
        /// so callers need no check.
        /// </summary>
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
