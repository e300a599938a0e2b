#version 330
// Height fog over a camera's finished picture: reads the depth image, rebuilds each pixel's world position with
// _Matrix_Inv_VP and blends toward the fog colour below a height, thickening with distance.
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
out vec4 finalColor;
void main() {
    vec4 src = texture(texture0, fragTexCoord);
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
