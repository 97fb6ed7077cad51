using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.UI;
using Vesk;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>
/// The "blur" scene: a board showing what a second camera films (a bright picture out of the main
/// camera's sight), and a sponge on a panel dragger whose blur tool captures the board's picture
/// once and then smudges it where the sponge is dragged. A thumbnail shows the captured picture and
/// a read-out the smudged share.
/// </summary>
public static class BlurScene
{
    public const string Name = "blur";

    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        roots.AddRange(PaintScene.View(new Vector3(0, 4.2f, -1.2f), new Vector3(0, 0, 0.1f)));

        // the picture and the camera that films it, far from the main camera's view
        var picture = new SceneObject("Picture");
        picture.Transform.Position = new Vector3(40, 0, 0);
        picture.AddComponent<MeshFilter>();
        var pictureRenderer = picture.AddComponent<MeshRenderer>();
        roots.Add(picture);
        var film = new SceneObject("Film Camera");
        var filmCamera = film.AddComponent<Camera>();
        filmCamera.ClearFlags = CameraClearFlags.SolidColor;
        filmCamera.BackgroundColor = Engine.Color.Black;
        filmCamera.Orthographic = true;
        filmCamera.OrthographicSize = 1f;
        filmCamera.Depth = -10;
        film.Transform.Position = new Vector3(40, 2, 0);
        film.Transform.LookAt(new Vector3(40, 0, 0), Vector3.UnitZ);
        film.SetActive(false); // the blur tool turns it on for the capture
        roots.Add(film);

        // the board: painted on its blur mask once the tool has prepared it
        var board = new SceneObject("Board");
        board.AddComponent<MeshFilter>();
        var boardRenderer = board.AddComponent<MeshRenderer>();
        board.AddComponent<MeshCollider>();
        board.AddComponent<PaintMaterialCloner>();
        var boardPaint = board.AddComponent<PaintableTexture>();
        board.AddComponent<PaintableObject>().ActivateOnStart = false;
        var counter = board.AddComponent<ChannelCounter>();
        roots.Add(board);

        var panel = new SceneObject("Sponge Panel");
        var dragger = panel.AddComponent<RectangleDragger>();
        dragger.rectSize = new Vector2(2.2f, 2.2f);
        panel.Transform.Position = new Vector3(0, 0.5f, 0);
        roots.Add(panel);

        var sponge = new SceneObject("Sponge");
        sponge.Transform.Position = new Vector3(0.6f, 0.5f, -0.6f);
        sponge.AddComponent<DragTarget>().dragger = dragger;
        var painter = sponge.AddComponent<DecalPainter>();
        painter.Radius = 0.22f;
        painter.Opacity = 0.35f;
        PaintScene.Child(sponge, "Foam", new Vector3(0, 0.1f, 0), "box", new Vector3(0.34f, 0.2f, 0.26f), new Engine.Color(0.98f, 0.88f, 0.35f));
        var aim = new SceneObject("Aim");
        aim.Transform.SetParent(sponge.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0, -0.5f, 0); // on the board
        aim.AddComponent<DabFixedFinger>();
        var tool = sponge.AddComponent<BlurCtrl>();
        tool.painter = painter;
        tool.lsPaintableTexture = new List<PaintableTexture> { boardPaint };
        tool.blurCam = film;
        roots.Add(sponge);

        var canvas = PaintScene.Canvas();
        var progress = PaintScene.Label(canvas, "Progress", new Vector2(0, 1), new Vector2(0, -70), 64, "Smudged 0.0%");
        PaintScene.Label(canvas, "Hint", new Vector2(0, 1), new Vector2(0, -150), 30, "drag the sponge over the picture to smudge it");
        var thumb = SceneObject.CreateUI("Captured", canvas.Transform);
        var tr = thumb.RectTransform!;
        tr.AnchorMin = tr.AnchorMax = new Vector2(0, 0);
        tr.Pivot = new Vector2(0, 0);
        tr.SizeDelta = new Vector2(200, 200);
        tr.AnchoredPosition = new Vector2(30, 30);
        var image = thumb.AddComponent<Image>();
        image.RaycastTarget = false;
        tool.lsImgBlur = new List<Image> { image };
        PaintScene.Label(canvas, "Captured Label", new Vector2(0, 0), new Vector2(-240, 270), 26, "captured");
        roots.Add(canvas);
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        roots.Add(events);

        var demo = new SceneObject("Blur Demo");
        var d = demo.AddComponent<BlurDemo>();
        (d.board, d.picture, d.filmCamera, d.tool, d.counter, d.progress) = (boardRenderer, pictureRenderer, filmCamera, tool, counter, progress);
        roots.Add(demo);
        return roots;
    }
}
