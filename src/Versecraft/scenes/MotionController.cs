using Versecraft.Engine.Animation;

namespace Versecraft.Scenes;

/// <summary>The slideshow camera motion: four layers (two straight movements, a turn right, a turn left), each with "Off".</summary>
public static class MotionController
{
    /// <summary>How far the pan moves the slideshow to each side, in canvas units.</summary>
    public const int PanUnits = 24;

    /// <summary>How far the turns turn it, in degrees.</summary>
    public const int TurnDegrees = 4;

    private static readonly string Json = $$"""
    {
      "name": "SlideshowMotion",
      "clips": [
        { "name": "ZoomIn", "length": 8,
          "curves": [
            { "path": "", "component": "Transform", "property": "localScale.x",
              "keys": [ { "time": 0, "value": 1, "interpolation": "smooth" }, { "time": 4, "value": 1.12, "interpolation": "smooth" }, { "time": 8, "value": 1 } ] },
            { "path": "", "component": "Transform", "property": "localScale.y",
              "keys": [ { "time": 0, "value": 1, "interpolation": "smooth" }, { "time": 4, "value": 1.12, "interpolation": "smooth" }, { "time": 8, "value": 1 } ] } ] },
        { "name": "Pan", "length": 10,
          "curves": [
            { "path": "", "component": "RectTransform", "property": "anchoredPosition.x",
              "keys": [ { "time": 0, "value": -{{PanUnits}}, "interpolation": "smooth" }, { "time": 5, "value": {{PanUnits}}, "interpolation": "smooth" }, { "time": 10, "value": -{{PanUnits}} } ] } ] },
        { "name": "TurnRight", "length": 6,
          "curves": [
            { "path": "", "component": "Transform", "property": "localEulerAngles.z",
              "keys": [ { "time": 0, "value": 0, "interpolation": "smooth" }, { "time": 3, "value": -{{TurnDegrees}}, "interpolation": "smooth" }, { "time": 6, "value": 0 } ] } ] },
        { "name": "TurnLeft", "length": 6,
          "curves": [
            { "path": "", "component": "Transform", "property": "localEulerAngles.z",
              "keys": [ { "time": 0, "value": 0, "interpolation": "smooth" }, { "time": 3, "value": {{TurnDegrees}}, "interpolation": "smooth" }, { "time": 6, "value": 0 } ] } ] }
      ],
      "layers": [
        { "name": "Zoom", "weight": 1, "defaultState": "Off",
          "states": [ { "name": "Motion", "clip": "ZoomIn", "loop": true }, { "name": "Off" } ] },
        { "name": "Pan", "weight": 1, "defaultState": "Off",
          "states": [ { "name": "Motion", "clip": "Pan", "loop": true }, { "name": "Off" } ] },
        { "name": "RoundRight", "weight": 1, "defaultState": "Off",
          "states": [ { "name": "Round_Right", "clip": "TurnRight", "loop": true }, { "name": "Off" } ] },
        { "name": "RoundLeft", "weight": 1, "defaultState": "Off",
          "states": [ { "name": "Round_Left", "clip": "TurnLeft", "loop": true }, { "name": "Off" } ] }
      ]
    }
    """;

    public static AnimatorController Create() => AnimationJson.ReadController(Json);
}
