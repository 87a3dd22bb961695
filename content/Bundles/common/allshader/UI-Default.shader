// The UI widgets' shader: textured quads tinted by the widget colour.
shader "UI/Default" { tint texture }
