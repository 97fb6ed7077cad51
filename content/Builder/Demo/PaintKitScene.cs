using System.Numerics;
using Engine;
using Engine.Fluid;
using Engine.Painting;
using Engine.UI;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>
/// "paintkit": the texture-painting kit and the fluid. A rounded case painted with a sphere brush
/// under the pointer (keys 1 and 2 switch alpha blending and replacing), a star sticker whose
/// decal preview follows the pointer and is stamped on a click (key 3), a panel whose paint a
/// stripe mask confines while a brush sweeps it, the case's coverage read-out, and two streams of
/// fluid mixing their colours in a tank.
/// </summary>
public static class PaintKitScene
{
    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0.1f, -4.2f);
        cam.Transform.LookAt(new Vector3(0, -0.15f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.2f, 1);
        roots.Add(cam);

        var light = new SceneObject("Light");
        light.Transform.Rotation = MathEx.Euler(40, 20, 0);
        light.AddComponent<Light>().Intensity = 0.8f;
        roots.Add(light);

        // the case
        var caseObj = new SceneObject("Case");
        caseObj.Transform.Position = new Vector3(0, 0.55f, 0);
        caseObj.Transform.Rotation = MathEx.Euler(12, -25, 0);
        caseObj.AddComponent<MeshFilter>();
        caseObj.AddComponent<MeshRenderer>();
        caseObj.AddComponent<MeshCollider>();
        caseObj.AddComponent<DemoCaseMesh>();
        caseObj.AddComponent<PaintMaterialCloner>();
        var caseTex = caseObj.AddComponent<PaintableTexture>();
        caseObj.AddComponent<PaintableObject>();
        var counter = caseObj.AddComponent<ChannelCounter>();
        counter.PaintableTexture = caseTex;
        roots.Add(caseObj);

        // the masked panel and the brush that sweeps it
        var panel = new SceneObject("Masked Panel");
        panel.Transform.Position = new Vector3(-0.48f, -0.75f, 0);
        panel.AddComponent<MeshFilter>();
        panel.AddComponent<MeshRenderer>();
        panel.AddComponent<MeshCollider>();
        panel.AddComponent<PaintMaterialCloner>();
        panel.AddComponent<PaintableTexture>();
        panel.AddComponent<PaintableObject>();
        var sweeper = new SceneObject("Panel Brush");
        var sweepPaint = sweeper.AddComponent<SpherePainter>();
        sweepPaint.Radius = 0.07f;
        sweepPaint.Hardness = 2f;
        var sweepHit = sweeper.AddComponent<HitNearbyPainter>();
        sweepHit.Preview = false;
        panel.AddComponent<DemoMaskedPanel>().Sweeper = sweepHit;
        roots.Add(panel);
        roots.Add(sweeper);

        // the pointer's brush
        var brushObj = new SceneObject("Brush");
        var brush = brushObj.AddComponent<SpherePainter>();
        roots.Add(brushObj);

        // the sticker: a decal shown as a preview until stamped
        var stickerObj = new SceneObject("Sticker");
        var decal = stickerObj.AddComponent<DecalPainter>();
        decal.Radius = 0.2f;
        decal.Scale = new Vector3(1, 1, 0.6f);
        var sticker = stickerObj.AddComponent<HitNearbyPainter>();
        stickerObj.AddComponent<DemoStickerShape>();
        roots.Add(stickerObj);

        // the fluid tank
        var fluid = new SceneObject("Fluid");
        fluid.Transform.Position = new Vector3(0.5f, -1.35f, 0);
        var solver = fluid.AddComponent<FluidSolver>();
        solver.Bounds = new Bounds(new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.4f, 0.08f));
        solver.InteractionRadius = 0.09f;
        solver.Capacity = 900;
        solver.Diffusion = 0.12f;
        // a denser fluid than the default: it pools at the bottom of the tank
        solver.RestDensity = 6f;
        solver.Substeps = 2;
        fluid.AddComponent<MeshFilter>();
        fluid.AddComponent<MeshRenderer>();
        fluid.AddComponent<FluidRenderer>().ParticleSize = 0.075f;
        fluid.AddComponent<DemoFluidTint>();
        foreach (var (name, x, color) in new[] { ("Red Stream", -0.2f, new Color(0.95f, 0.15f, 0.15f, 1)), ("Blue Stream", 0.2f, new Color(0.15f, 0.35f, 1f, 1)) })
        {
            var e = new SceneObject(name);
            e.Transform.SetParent(fluid.Transform, false);
            e.Transform.LocalPosition = new Vector3(x, 0.75f, 0);
            e.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            e.AddComponent<FluidEmitterShape>().Radius = 0.03f;
            var emitter = e.AddComponent<FluidEmitter>();
            emitter.EmissionRate = 40;
            emitter.Speed = 0.5f;
            emitter.MaxParticles = 420;
            e.AddComponent<DemoFluidColor>().Color = color;
        }
        roots.Add(fluid);

        // the read-out
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var readoutObj = SceneObject.CreateUI("Readout", canvas.Transform);
        var rt = readoutObj.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-40, 170);
        rt.AnchoredPosition = new Vector2(0, -30);
        var readout = readoutObj.AddComponent<Text>();
        readout.FontSize = 34;
        readout.Color = Color.White;
        readout.RaycastTarget = false;
        readout.Alignment = TextAnchor.UpperLeft;
        readout.Value = "case painted red: 0.0 %";
        roots.Add(canvas);

        var demo = new SceneObject("Paint Kit Demo").AddComponent<PaintKitDemo>();
        demo.Brush = brush;
        demo.Sticker = sticker;
        demo.Counter = counter;
        demo.Readout = readout;
        roots.Add(demo.SceneObject);
        return roots;
    }
}
