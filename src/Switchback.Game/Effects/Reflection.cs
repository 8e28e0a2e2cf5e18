using System.Globalization;
using System.Runtime.CompilerServices;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Effects;

public enum ReflectionQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// Makes a flat surface mirror the scene: before a camera draws it, the scene is drawn again
/// from that camera's mirror image into a square texture that the surface's materials sample
/// as "_ReflectionTex". The mirror plane runs through the object along its up direction.
/// </summary>
public class Reflection : Component
{
    public const string ReflectionTexName = "_ReflectionTex";

    /// <summary>The layer a reflection never shows (the water's own).</summary>
    public const int HiddenLayer = 4;

    public ReflectionQuality reflectionQuality = ReflectionQuality.Low;
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.02f;
    public int m_ReflectLayers = -1;
    public Dictionary<Camera, Camera> m_ReflectionCameras = [];
    public RenderTexture? m_ReflectionTexture;
    public int m_OldReflectionTextureSize;

    /// <summary>True while any reflection draws its mirrored view, so none draws inside another.</summary>
    public static bool s_InsideRendering;

    public override void OnWillRenderObject()
    {
        var renderer = GetComponent<Renderer>();
        var cam = Camera.Current;
        if (!Enabled || renderer is not { Enabled: true, SharedMaterial: not null } || cam is null || s_InsideRendering)
        {
            return;
        }

        s_InsideRendering = true;
        var oldPixelLightCount = QualitySettings.PixelLightCount;
        try
        {
            CreateMirrorObjects(cam, out var reflectionCamera);
            var pos = Transform.Position;
            var normal = Transform.Up;
            if (m_DisablePixelLights)
            {
                QualitySettings.PixelLightCount = 0;
            }

            UpdateCameraModes(cam, reflectionCamera);

            var d = -Vec3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflectionPlane = new Vec4(normal.X, normal.Y, normal.Z, d);
            var reflection = Mat4.Identity;
            CalculateReflectionMatrix(ref reflection, reflectionPlane);
            var oldpos = cam.Transform.Position;
            var newpos = reflection.MultiplyPoint(oldpos);
            reflectionCamera!.WorldToCameraMatrix = cam.WorldToCameraMatrix * reflection;

            var clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1f);
            reflectionCamera.ProjectionMatrix = Camera.ObliqueProjection(DrawnProjection(cam), clipPlane);
            reflectionCamera.CullingMask = ~(1 << HiddenLayer) & m_ReflectLayers;

            // The surface samples the texture where it lies on the screen: nothing else shows.
            reflectionCamera.ShownArea = ShownArea(cam, renderer.WorldBounds);
            reflectionCamera.TargetTexture = m_ReflectionTexture;

            GL.InvertCulling = true;
            reflectionCamera.Transform.Position = newpos;
            var euler = cam.Transform.EulerAngles;
            reflectionCamera.Transform.EulerAngles = new Vec3(0f, euler.Y, euler.Z);
            reflectionCamera.Render();
            reflectionCamera.Transform.Position = oldpos;
            GL.InvertCulling = false;

            foreach (var mat in renderer.SharedMaterials)
            {
                if (mat is not null && mat.HasProperty(ReflectionTexName))
                {
                    mat.SetTexture(ReflectionTexName, m_ReflectionTexture);
                }
            }
        }
        finally
        {
            // A pass that throws must not leave every later view mirrored or every reflection off.
            GL.InvertCulling = false;
            if (m_DisablePixelLights)
            {
                QualitySettings.PixelLightCount = oldPixelLightCount;
            }

            s_InsideRendering = false;
        }
    }

    public override void OnDisable()
    {
        if (m_ReflectionTexture is not null)
        {
            m_ReflectionTexture.DestroyImmediate();
            m_ReflectionTexture = null;
        }

        foreach (var kv in m_ReflectionCameras)
        {
            SceneObject.DestroyImmediate(kv.Value.SceneObject);
        }

        m_ReflectionCameras.Clear();
    }

    /// <summary>Makes sure the texture and the reflection camera for <paramref name="currentCamera"/> exist.</summary>
    public void CreateMirrorObjects(Camera currentCamera, out Camera? reflectionCamera)
    {
        reflectionCamera = null;
        m_TextureSize = reflectionQuality switch
        {
            ReflectionQuality.Low => 256,
            ReflectionQuality.Medium => 512,
            ReflectionQuality.High => 1024,
            _ => m_TextureSize,
        };

        if (m_ReflectionTexture is null || m_OldReflectionTextureSize != m_TextureSize)
        {
            m_ReflectionTexture?.DestroyImmediate();
            m_ReflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, 16, "__MirrorReflection" + Id(this))
            {
                IsPowerOfTwo = true,
                HideFlags = HideFlags.DontSave,
            };
            m_OldReflectionTextureSize = m_TextureSize;
        }

        if (m_ReflectionCameras.TryGetValue(currentCamera, out var found) && !found.IsDestroyed)
        {
            reflectionCamera = found;
            return;
        }

        var go = new SceneObject("Mirror Refl Camera id" + Id(this) + " for " + Id(currentCamera)) { HideFlags = HideFlags.DontSave };
        reflectionCamera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        reflectionCamera.Enabled = false;
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Transform.Rotation;
        go.AddComponent<LensFlareLayer>();
        m_ReflectionCameras[currentCamera] = reflectionCamera;
    }

    /// <summary>Copies the viewing set-up of <paramref name="src"/> to <paramref name="dest"/>.</summary>
    public static void UpdateCameraModes(Camera src, Camera? dest)
    {
        if (dest is null)
        {
            return;
        }

        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox)
        {
            var sky = src.GetComponent<Skybox>();
            var mysky = dest.GetComponent<Skybox>();
            if (mysky is not null)
            {
                if (sky is { Material: not null })
                {
                    mysky.Enabled = true;
                    mysky.Material = sky.Material;
                }
                else
                {
                    mysky.Enabled = false;
                }
            }
        }

        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = cullFixer.DrawnFieldOfView(src);
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The reflection about <paramref name="plane"/> (a, b, c, d): points p with a·x + b·y + c·z + d = 0 stay put.</summary>
    public static void CalculateReflectionMatrix(ref Mat4 reflectionMat, Vec4 plane)
    {
        reflectionMat.M00 = 1f - (2f * plane.X * plane.X);
        reflectionMat.M01 = -2f * plane.X * plane.Y;
        reflectionMat.M02 = -2f * plane.X * plane.Z;
        reflectionMat.M03 = -2f * plane.W * plane.X;

        reflectionMat.M10 = -2f * plane.Y * plane.X;
        reflectionMat.M11 = 1f - (2f * plane.Y * plane.Y);
        reflectionMat.M12 = -2f * plane.Y * plane.Z;
        reflectionMat.M13 = -2f * plane.W * plane.Y;

        reflectionMat.M20 = -2f * plane.Z * plane.X;
        reflectionMat.M21 = -2f * plane.Z * plane.Y;
        reflectionMat.M22 = 1f - (2f * plane.Z * plane.Z);
        reflectionMat.M23 = -2f * plane.W * plane.Z;

        reflectionMat.M30 = 0f;
        reflectionMat.M31 = 0f;
        reflectionMat.M32 = 0f;
        reflectionMat.M33 = 1f;
    }

    /// <summary>The plane through <paramref name="pos"/> (raised by the clip offset) in the camera space of <paramref name="cam"/>.</summary>
    public Vec4 CameraSpacePlane(Camera cam, Vec3 pos, Vec3 normal, float sideSign)
    {
        var offsetPos = pos + (normal * m_ClipPlaneOffset);
        var m = cam.WorldToCameraMatrix;
        var cpos = m.MultiplyPoint(offsetPos);
        var dir = m.MultiplyVector(normal);
        var cnormal = (dir.Magnitude > 1e-5f ? dir.Normalized : Vec3.Zero) * sideSign;
        return new Vec4(cnormal.X, cnormal.Y, cnormal.Z, -Vec3.Dot(cpos, cnormal));
    }

    /// <summary>Where the surface lands on <paramref name="cam"/>'s picture as the world bends it.</summary>
    public static ViewportRect ShownArea(Camera cam, AxisBox surface)
    {
        var bend = new Vec3(Shader.GetGlobalFloat("_CurvatureX"), Shader.GetGlobalFloat("_CurvatureY"), Shader.GetGlobalFloat("_Dist"));
        return BentFrustum.Footprint(cam.WorldToCameraMatrix, DrawnProjection(cam), bend, surface, cam.NearClipPlane);
    }

    // The source's projection as it will draw, not as widened for its cull.
    private static Mat4 DrawnProjection(Camera cam)
    {
        if (cam.HasProjectionOverride)
        {
            return cam.ProjectionMatrix;
        }

        var fov = cam.FieldOfView;
        cam.FieldOfView = cullFixer.DrawnFieldOfView(cam);
        var projection = cam.ProjectionMatrix;
        cam.FieldOfView = fov;
        return projection;
    }

    private static string Id(object o) => RuntimeHelpers.GetHashCode(o).ToString(CultureInfo.InvariantCulture);
}
