namespace Polechain.Desktop.Rendering;

/// <summary>GLSL 330 sources. The instanced variants read the instance matrix at a fixed attribute location (12).</summary>
internal static class Shaders
{
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        #else
        uniform mat4 matModel; uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPos; out vec3 fragNormal; out vec3 instColor;
        void main() {
        #ifdef INSTANCED
          mat4 m = instanceTransform; instColor = vec3(m[0].w, m[1].w, m[2].w);
          m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0;
          vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
          fragNormal = mat3(m) * (vertexNormal / s2);
          vec4 wp = m * vec4(vertexPosition, 1.0); gl_Position = mvp * wp;
        #else
          instColor = vec3(1.0); vec4 wp = matModel * vec4(vertexPosition, 1.0);
          fragNormal = mat3(matNormal) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
          fragPos = wp.xyz;
        }
        """;

    public const string LitFs = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec3 instColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir, lightColor, ambient, viewPos, fogColor, emission;
        uniform vec2 fogRange; uniform int unlit;
        out vec4 finalColor;
        void main() {
          vec3 base = colDiffuse.rgb * instColor;
          vec3 c = base;
          if (unlit == 0) {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            float hemi = 0.75 + 0.25 * n.y;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - lightDir);
            float specular = d > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.22 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            c = base * (ambient * hemi + lightColor * d) + lightColor * specular + vec3(rim);
          }
          c += emission;
          float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
          finalColor = vec4(mix(c, fogColor, f), colDiffuse.a);
        }
        """;

    // Soft round shadows under figures: a ground quad per instance.
    public const string BlobVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 uv; out vec3 fragPos;
        void main() {
          vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
          uv = vertexTexCoord; fragPos = wp.xyz; gl_Position = mvp * wp;
        }
        """;

    public const string BlobFs = """
        #version 330
        in vec2 uv; in vec3 fragPos;
        uniform vec3 viewPos; uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
          float r = 2.0 * length(uv - vec2(0.5));
          float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
          float a = 0.38 * (1.0 - smoothstep(0.35, 1.0, r)) * (1.0 - f);
          finalColor = vec4(0.05, 0.07, 0.12, a);
        }
        """;

    public const string WaterVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel; uniform mat4 matView; uniform mat4 matProjection;
        uniform float time; uniform vec3 wave;   // height, speed, length
        out vec3 fragPos; out vec3 fragNormal;
        void main() {
          vec4 wp = matModel * vec4(vertexPosition, 1.0);
          float k = 6.2831853 / max(wave.z, 0.01);
          float a1 = wp.x * k * 0.7 + wp.z * k * 0.35 + time * wave.y;
          float a2 = wp.z * k - time * wave.y * 1.3;
          wp.y += wave.x * 0.5 * (sin(a1) + sin(a2));
          float dx = wave.x * 0.5 * (cos(a1) * k * 0.7);
          float dz = wave.x * 0.5 * (cos(a1) * k * 0.35 + cos(a2) * k);
          fragNormal = normalize(vec3(-dx, 1.0, -dz));
          fragPos = wp.xyz;
          gl_Position = matProjection * matView * wp;
        }
        """;

    public const string WaterFs = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir, lightColor, ambient, viewPos, fogColor, skyColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
          vec3 n = normalize(fragNormal);
          vec3 v = normalize(viewPos - fragPos);
          float d = max(dot(n, -lightDir), 0.0);
          vec3 h = normalize(v - lightDir);
          float specular = pow(max(dot(n, h), 0.0), 90.0) * 0.9;
          float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
          vec3 c = colDiffuse.rgb * (ambient + lightColor * d * 0.8);
          c = mix(c, skyColor, fres * 0.6) + lightColor * specular;
          float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
          finalColor = vec4(mix(c, fogColor, f), mix(colDiffuse.a, 1.0, fres * 0.5));
        }
        """;
}
