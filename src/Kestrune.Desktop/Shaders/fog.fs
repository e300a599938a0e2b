#version 330
// Height fog over a camera's finished picture: reads the depth image, rebuilds each pixel's world position and
// blends toward the fog colour below a height, more so further away.
in vec2 fragTexCoord;
uniform sampler2D texture0;    // the picture
uniform sampler2D depthTex;    // the camera's depth image, [0, 1]
uniform mat4 invViewProj;      // clip -> world for the camera that drew the picture
uniform vec3 cameraPos;
uniform vec4 _Color;           // fog colour; alpha = strength
uniform float _Height;         // world height of the fog's top
uniform float _Falloff;        // metres over which it thins out upward
uniform float _Distance;       // distance at which the fog reaches full strength (0: at once)
out vec4 finalColor;
void main() {
    vec4 src = texture(texture0, fragTexCoord);
    float d = texture(depthTex, fragTexCoord).r;
    if (d >= 1.0) { finalColor = vec4(src.rgb, 1.0); return; }
    vec4 w = invViewProj * vec4(fragTexCoord * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec3 world = w.xyz / w.w;
    float falloff = max(_Falloff, 0.001);
    float h = clamp((_Height - world.y) / falloff, 0.0, 1.0);
    float k = _Distance > 0.0 ? clamp(length(world - cameraPos) / _Distance, 0.0, 1.0) : 1.0;
    finalColor = vec4(mix(src.rgb, _Color.rgb, h * k * _Color.a), 1.0);
}
