using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A camera effect: a halo of <see cref="color"/> around everything on the layers of
/// <see cref="outlineLayer"/>, <see cref="width"/> wide at the base frame's height of 1920 pixels (and in
/// proportion at other heights), outside the objects only when <see cref="cutOut"/>. The device draws it
/// with the flat-colour, blur and halo shaders after the camera's picture.
/// </summary>
public sealed partial class OutlineFilter : Component, ICameraOutline
{
    public const string FlatColorShaderName = "Hidden/TAMOLLib/Outline/FlatColor";
    public const string BlurShaderName = "Hidden/TAMOLLib/Outline/Blur";
    public const string HaloShaderName = "Hidden/TAMOLLib/Outline/Halo";
    public const string OutlineCameraName = "OutlineRendererTextureCamera";

    public Color color = Color.White;
    public float width = 1f;
    public bool cutOut;
    /// <summary>The layers outlined, one bit a layer.</summary>
    public int outlineLayer;

    private Camera? _camera;
    private Camera? _outlineCamera;
    private Shader? _flatShader;
    private Material? _blurMaterial;
    private Material? _haloMaterial;
    private int _offsetsId, _glowTexId, _glowColorId, _cutOutId;

    /// <summary>The hidden copy of this camera's settings that sees only the outlined layers.</summary>
    public Camera? OutlineCamera => _outlineCamera;

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        _flatShader = Find(FlatColorShaderName);
        var blur = Find(BlurShaderName);
        var halo = Find(HaloShaderName);
        if (blur != null) _blurMaterial = blur.CreateHiddenMaterial();
        if (halo != null) _haloMaterial = halo.CreateHiddenMaterial();

        var child = new SceneObject(OutlineCameraName);
        child.Transform.SetParent(Transform, false);
        _outlineCamera = child.AddComponent<Camera>();
        _outlineCamera.Enabled = false;

        _offsetsId = Shader.PropertyToID("_Offsets");
        _glowTexId = Shader.PropertyToID("_GlowTex");
        _glowColorId = Shader.PropertyToID("_GlowColor");
        _cutOutId = Shader.PropertyToID("_CutOut");
    }

    private static Shader? Find(string name)
    {
        var shader = Shader.Find(name);
        if (shader == null) Log.Warning(name + " not exists shader.");
        return shader;
    }

    protected override void OnLateUpdate()
    {
        if (_camera == null || _outlineCamera == null) return;
        _outlineCamera.Orthographic = _camera.Orthographic;
        _outlineCamera.FieldOfView = _camera.FieldOfView;
        _outlineCamera.OrthographicSize = _camera.OrthographicSize;
        _outlineCamera.NearClipPlane = _camera.NearClipPlane;
        _outlineCamera.FarClipPlane = _camera.FarClipPlane;
        _outlineCamera.Viewport = _camera.Viewport;
        _outlineCamera.ClearFlags = CameraClearFlags.SolidColor;
        _outlineCamera.ClearColor = Color.Black;
        _outlineCamera.CullingMask = outlineLayer;
        _haloMaterial?.SetColor(_glowColorId, color);
        _haloMaterial?.SetFloat(_cutOutId, cutOut ? 1f : 0f);
        _blurMaterial?.SetFloat(_offsetsId, Offset);
    }

    /// <summary>Pixels a blur tap reaches: width at 1920 pixels high, in proportion otherwise.</summary>
    public float Offset => width * ((_camera?.PixelRect.Height ?? 1920) / 1920f);

    public bool OutlineEnabled => _camera != null && _flatShader != null && _blurMaterial != null && _haloMaterial != null && outlineLayer != 0 && width > 0;

    public OutlineSettings Outline => new(outlineLayer, color, Offset, cutOut);

    /// <summary>The property ids the passes use ("_Offsets", "_GlowTex", "_GlowColor", "_CutOut").</summary>
    public (int Offsets, int GlowTex, int GlowColor, int CutOut) PropertyIds => (_offsetsId, _glowTexId, _glowColorId, _cutOutId);
}
