/*
 * Holds the GLSL text for three vertex and fragment pairs: lit shapes, soft ground shadows and
 * moving water. In each pair the vertex stage hands over a world-space fragPos, and the fragment
 * stage measures its distance to viewPos to work out fog from fogRange. That fog blends lit shapes
 * and water toward fogColor but fades a shadow's alpha instead. Out and in names must match within
 * a pair, since the stages link by name. The lit vertex stage unpacks extra values from the
 * instance matrix's bottom row, while the shadow one multiplies by the matrix as it stands, so it
 * needs an ordinary bottom row.
 */
namespace Polechain.Desktop.Rendering;

/// <summary>GLSL 330 sources. The instanced variants read the instance matrix at a fixed attribute location (12).</summary>
internal static class Shaders
{
    /// <summary>
    /// INSTANCED must be defined after the #version line, which GLSL requires first. With it, mvp
    /// multiplies a world position and so must hold view and projection only; without it, mvp must
    /// include the model matrix too. A corner value of 2.45 gives pattern int(2.95) - 1 = 1 and lit
    /// 0.45 / 0.45 = 1; a fraction of 0.5 would round up to the next pattern. The bottom row is
    /// reset before m places the vertex, or wp.w would be wrong. Dividing the normal by the squared
    /// scale undoes stretching: an axis scaled by 2 yields 2 / 4 = 0.5. No axis may have zero
    /// scale.
    /// </summary>
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        #else
        uniform mat4 matModel; uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPos; out vec3 fragNormal; out vec3 instColor; out vec3 localPos; flat out int pattern; flat out float lit;
        void main() {
        #ifdef INSTANCED
          mat4 m = instanceTransform; instColor = vec3(m[0].w, m[1].w, m[2].w);
          // The corner of the bottom row carries the surface pattern: 1 plain, 2 stripes, 3 glow; its fraction
          // (up to 0.45) how lit from within the shape is.
          pattern = int(m[3].w + 0.5) - 1;
          lit = clamp((m[3].w - float(pattern + 1)) / 0.45, 0.0, 1.0);
          m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
          vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
          fragNormal = mat3(m) * (vertexNormal / s2);
          localPos = vertexPosition * sqrt(s2);
          vec4 wp = m * vec4(vertexPosition, 1.0); gl_Position = mvp * wp;
        #else
          instColor = vec3(1.0); pattern = 0; lit = 0.0; localPos = vertexPosition; vec4 wp = matModel * vec4(vertexPosition, 1.0);
          fragNormal = mat3(matNormal) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
          fragPos = wp.xyz;
        }
        """;

    /// <summary>
    /// lightDir points from the light toward the scene, hence the minus signs, and must arrive with
    /// unit length. Setting unlit skips the shading, yet emission and fog still apply. The order
    /// matters: pattern 2 replaces c, dropping the shading and emission added before it. With
    /// fogRange 40 to 100, a fragment 70 away gets f = 0.5, or 0.25 when lit is 1. Fog changes only
    /// the colour; alpha stays that of colDiffuse.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec3 instColor; in vec3 localPos; flat in int pattern; flat in float lit;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir, lightColor, ambient, viewPos, fogColor, emission;
        uniform vec2 fogRange; uniform int unlit; uniform float time;
        out vec4 finalColor;
        void main() {
          vec3 base = colDiffuse.rgb * instColor;
          if (pattern == 1) {
            // Warning bands across the part, 0.7 m apart, blurred where they get finer than a pixel.
            float u = (localPos.x + localPos.y + localPos.z) * 1.45;
            float w = clamp(fwidth(u) * 1.5, 0.02, 0.5);
            float band = smoothstep(0.5 - w, 0.5 + w, abs(fract(u) - 0.5) * 2.0);
            base *= mix(1.0, mix(0.3, 0.65, w * 2.0), band);
          }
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
          // A hazard's warning: its colour as it is, unshaded, so it holds its brightness on every face.
          c = mix(c, base * 1.08, lit);
          float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
          if (pattern == 2) {
            // Lit from within, pulsing, and only half lost in the fog: it has to read from afar.
            c = base * (0.95 + 0.3 * sin(time * 5.0));
            f *= 0.5;
          }
          f *= 1.0 - 0.5 * lit;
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

    /// <summary>
    /// The quad's texture coordinates must span 0 to 1, so that r is 0 at the centre and 1 at the
    /// middle of an edge; the corners, beyond 1, come out clear. Alpha holds 0.38 up to r = 0.35
    /// and is half that, 0.19, at r = 0.675. The shadow needs alpha blending, and vanishes at
    /// fogRange.y.
    /// </summary>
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

    /// <summary>
    /// Waves are computed from world x and z, after matModel, so neighbouring pieces given the same
    /// time and wave line up. That is why view and projection come separately. The two sines share
    /// the height, keeping the shift within plus or minus wave.x. dx and dz are the slopes of that
    /// sum, so any change to the factors in a1 or a2 must be repeated there.
    /// </summary>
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

    /// <summary>
    /// The fresnel term nears 1 at grazing angles, pulling the colour toward skyColor and the alpha
    /// toward 1. Any glow above 0 halves the fog at once, while its colour and alpha blend in up to
    /// glow 1. With overSky at 1 the blend happens here: alpha 0.6 gives 0.6 water plus 0.4 sky,
    /// written opaque. gl_FragCoord.y counts up from the bottom, so screenHeight must be the render
    /// target's height in pixels and not zero.
    /// </summary>
    public const string WaterFs = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir, lightColor, ambient, viewPos, fogColor, skyColor;
        uniform vec2 fogRange; uniform float time, glow;
        uniform int overSky; uniform vec3 skyTop, skyHorizon; uniform float screenHeight;
        out vec4 finalColor;
        void main() {
          vec3 n = normalize(fragNormal);
          vec3 v = normalize(viewPos - fragPos);
          float d = max(dot(n, -lightDir), 0.0);
          vec3 h = normalize(v - lightDir);
          float specular = pow(max(dot(n, h), 0.0), 90.0) * 0.9;
          float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
          vec3 c = colDiffuse.rgb * (ambient + lightColor * d * 0.8);
          c = mix(c, skyColor, fres * 0.6 * (1.0 - min(glow, 1.0))) + lightColor * specular;
          float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
          float a = mix(colDiffuse.a, 1.0, fres * 0.5);
          if (glow > 0.0) {
            // A water that lights itself, with bright bands drifting across it toward the runners.
            float bands = 0.5 + 0.5 * sin(fragPos.z * 5.0 + time * 4.0 + 1.5 * sin(fragPos.x * 0.9 + time * 1.3));
            c = mix(c, colDiffuse.rgb * (0.9 + 0.5 * bands) + vec3(0.1 * bands), min(glow, 1.0));
            a = mix(a, 0.82 + 0.12 * bands, min(glow, 1.0));
            f *= 0.5;
          }
          finalColor = vec4(mix(c, fogColor, f), a);
          if (overSky == 1) {
            // Opaque over what it would have blended with: the sky's gradient, top of the screen to bottom.
            vec3 behind = mix(skyTop, skyHorizon, 1.0 - gl_FragCoord.y / screenHeight);
            finalColor = vec4(mix(behind, finalColor.rgb, finalColor.a), 1.0);
          }
        }
        """;
}
