// What every material draw sets for fragment stages: its main texture (white when it has none) and its colour.
uniform sampler2D mainTexture;
uniform vec4 mainColor;
