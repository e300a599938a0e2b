#version 330
// Height fog over a camera's finished picture: reads the depth image, rebuilds each pixel's world position with
// _Matrix_Inv_VP and blends toward the fog colour below a height, thickening with distance.
// The offscreen picture is not multisampled, so with edgeSmooth on this pass also softens silhouettes first: where
// the four diagonal neighbours' brightness differs enough, the pixel is blended along the edge they outline.
in vec2 fragTexCoord;
uniform sampler2D texture0;    // the picture
uniform sampler2D depthTex;    // the camera's depth image, [0, 1]
uniform mat4 _Matrix_Inv_VP;   // clip -> world for the camera that drew the picture
uniform vec3 cameraPos;
uniform vec4 _Color;           // fog colour; alpha = strength
uniform float _Height;         // height of the fog's top over the camera (negative: below it)
uniform float _Falloff;        // units over which it thins out upward, near the camera
uniform float _FalloffSpread;  // added to the fall-off per unit of distance (a soft horizon far away)
uniform float _Density;        // per unit of distance (0 with _DepthDensity 0: full strength at once)
uniform float _DepthDensity;   // per unit under the fog's top (deep gaps fade out even close by)
uniform float edgeSmooth;      // 1: soften edges (high quality), 0: off
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

vec3 smoothEdges(vec3 mid) {
    vec2 px = 1.0 / vec2(textureSize(texture0, 0));
    vec3 nw = texture(texture0, fragTexCoord + vec2(-px.x, -px.y)).rgb;
    vec3 ne = texture(texture0, fragTexCoord + vec2(px.x, -px.y)).rgb;
    vec3 sw = texture(texture0, fragTexCoord + vec2(-px.x, px.y)).rgb;
    vec3 se = texture(texture0, fragTexCoord + vec2(px.x, px.y)).rgb;
    float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(mid);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    // Flat or barely changing areas (most of the picture) keep their pixel: only contrast edges cost more.
    if (hi - lo < max(0.04, hi * 0.125)) return mid;
    // Brightness falls across the edge; the blend runs along it, at most 4 pixels, shortened where it is unclear.
    vec2 along = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
    float soften = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    along = clamp(along / (min(abs(along.x), abs(along.y)) + soften), -4.0, 4.0) * px;
    vec3 near = 0.5 * (texture(texture0, fragTexCoord - along / 6.0).rgb + texture(texture0, fragTexCoord + along / 6.0).rgb);
    vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - along * 0.5).rgb + texture(texture0, fragTexCoord + along * 0.5).rgb);
    // The wide blend overshoots when it reaches past the edge into another surface: then keep the near one.
    float lw = luma(wide);
    return (lw < lo || lw > hi) ? near : wide;
}

void main() {
    vec4 src = texture(texture0, fragTexCoord);
    if (edgeSmooth > 0.5) src.rgb = smoothEdges(src.rgb);
    float d = texture(depthTex, fragTexCoord).r;
    if (d >= 1.0) { finalColor = vec4(src.rgb, 1.0); return; }
    vec4 w = _Matrix_Inv_VP * vec4(fragTexCoord * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec3 world = w.xyz / w.w;
    float dist = length(world - cameraPos);
    float below = cameraPos.y + _Height - world.y;
    float h = clamp(below / max(_Falloff + _FalloffSpread * dist, 0.001), 0.0, 1.0);
    float thickness = _Density * dist + _DepthDensity * max(below, 0.0);
    float k = (_Density > 0.0 || _DepthDensity > 0.0) ? 1.0 - exp(-thickness) : 1.0;
    finalColor = vec4(mix(src.rgb, _Color.rgb, h * k * _Color.a), 1.0);
}
