using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Progression;

namespace Ravelo.Ui;

/// <summary>
/// The skin carousel: one preview per skin of a category in a row in front of the main camera. The
/// row follows a drag, flies on after a quick release and slows down, then snaps the nearest item
/// to the focus point (<see cref="skinPreviewAnchor"/>) at a steady speed. Items near the focus are
/// enlarged and the focused skin spins. Drags reach it through <see cref="SkinDragArea"/>.
/// The pointer is projected into the row's own frame (which has the camera's orientation), so the
/// row moves with the finger however the camera is turned, upside down on the outer road too.
/// </summary>
public sealed class SkinSelector : Component
{
    public static SkinSelector skinSelectorRef;

    public Template skinPreviewPrefab;
    /// <summary>The focus point; the carousel is placed at it when it opens.</summary>
    public Node skinPreviewAnchor;
    /// <summary>Parent of the items, scrolled along its local x axis.</summary>
    public Node skinPreviewList;
    public Node skinPreviewBackground;
    public List<SkinPreview> instancedPreviewList = new();
    public float distanceBetweenSkins = 1.2f;
    /// <summary>A ball's radius on the row at its usual size (the builder's), for fitting the row to the window.</summary>
    public float itemRadius;
    /// <summary>The spacing asked for; <see cref="distanceBetweenSkins"/> is it, widened to fit the window while open.</summary>
    float askedSpacing;
    int amountSkinsInList;
    bool isInit;
    bool isOpen;
    bool isDragging;
    bool isPressing;
    Vector2 dragInput;
    float inertiaDragThreshold = 1f;
    float remainingInertia;
    float autoSpeed = 7f;
    bool perfectFocus = true;
    float focusTarget;
    Vector2 previousMousePos, currentMousePos;
    float distanceToCamera = 1.6f;
    /// <summary>How far ahead of the camera the row stands, the view narrowed or not.</summary>
    public float rowDistance => distanceToCamera * widen;
    /// <summary>How much the focused item is enlarged.</summary>
    public const float MaxScaleWhenFocus = 1.2f;
    public SkinPreview selectedSkin;
    readonly List<MeshRenderer> hiddenRenderers = new();

    bool pointerHeld;
    Vector2 pointerPixel;

    public override void Awake() => skinSelectorRef = this;

    // ---------- pointer, from the drag area ----------

    public void PointerDown(Vector2 pixel)
    {
        pointerHeld = true;
        pointerPixel = pixel;
    }

    public void PointerMoved(Vector2 pixel) => pointerPixel = pixel;

    public void PointerUp() => pointerHeld = false;

    // ---------- opening and closing ----------

    /// <summary>
    /// The field of view the carousel is seen through. Through the game's wide view the balls at the
    /// sides of a wide window were drawn as ovals; a narrow view with the carousel moved back by the
    /// factor the view narrows (<see cref="widen"/>) keeps every ball where and as large as it was on
    /// the screen, and round.
    /// </summary>
    public const float NarrowView = 24f;
    float widen = 1f;
    Vector3 anchorHome;
    float fieldOfViewBefore;

    void NarrowTheView()
    {
        var camera = Camera.Main(world);
        if (!camera.Exists()) return;
        fieldOfViewBefore = camera.fieldOfView;
        widen = MathF.Tan(fieldOfViewBefore * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(NarrowView * 0.5f * MathUtil.Deg2Rad);
        camera.fieldOfView = NarrowView;
        if (ScreenEffects.screenEffectsRef.Exists()) ScreenEffects.screenEffectsRef.heldFOV = NarrowView;
        anchorHome = skinPreviewAnchor.localPosition;
        // Only farther ahead: what stands beside the view's axis keeps its place on the screen so.
        skinPreviewAnchor.localPosition = anchorHome with { Z = anchorHome.Z * widen };
    }

    void WidenTheView()
    {
        if (widen == 1f) return;
        var camera = Camera.Main(world);
        if (camera.Exists()) camera.fieldOfView = fieldOfViewBefore;
        if (ScreenEffects.screenEffectsRef.Exists()) ScreenEffects.screenEffectsRef.heldFOV = null;
        skinPreviewAnchor.localPosition = anchorHome;
        widen = 1f;
    }

    public void ShowSkins(SkinCategoryEnum category)
    {
        if (!isOpen)
        {
            HideScene();
            NarrowTheView();
            askedSpacing = distanceBetweenSkins;
        }
        distanceBetweenSkins = SpacingForTheWindow(askedSpacing);
        isOpen = true;
        skinPreviewList.SetActive(true);
        if (skinPreviewBackground.Exists()) skinPreviewBackground.SetActive(true);
        isInit = false;

        foreach (var item in instancedPreviewList)
            if (item.Exists()) world.Destroy(item.node);
        instancedPreviewList.Clear();
        amountSkinsInList = 0;
        selectedSkin = null;
        remainingInertia = 0f;

        node.SetPositionAndRotation(skinPreviewAnchor.position, skinPreviewAnchor.rotation);

        var manager = SkinManager.skinManagerRef;
        if (manager.Exists() && manager.skinCategoryDictionary.TryGetValue(category, out var skins))
            foreach (var skin in skins)
            {
                var itemNode = world.Instantiate(skinPreviewPrefab, skinPreviewList);
                var item = itemNode.GetComponent<SkinPreview>();
                item.SetSkinPreview(skin);
                instancedPreviewList.Add(item);
                itemNode.localRotation = Quaternion.Identity;
                itemNode.localPosition = new Vector3(distanceBetweenSkins * amountSkinsInList, 0f, 0f);
                amountSkinsInList++;
            }

        float p = 0f;
        string selected = manager.Exists() ? manager.selectedId : null;
        foreach (var item in instancedPreviewList)
            if (item.skinBall.id == selected)
            {
                p = -item.node.localPosition.X;
                break;
            }
        var pos = skinPreviewList.localPosition;
        pos.X = p != 0f ? p + 0.5f * distanceBetweenSkins : 1.5f * distanceBetweenSkins;
        skinPreviewList.localPosition = pos;

        perfectFocus = false;
        focusTarget = -p;
        isInit = true;
    }

    /// <summary>
    /// The spacing, no closer than asked, at which the balls beside the focused one stand whole in
    /// the window and the next ones wholly outside it: with the first skin focused in a 4:3 window a
    /// ball used to stand cut at the edge, its name faded out. A window too narrow for a whole ball
    /// beside the focused one (a tall one) shows the focused ball alone, its neighbours just outside.
    /// The last whole ball keeps a quarter of its radius from the edge (flush against it, it read as
    /// cut); where no spacing fits that many, one ball fewer stands beside the focused one.
    /// </summary>
    float SpacingForTheWindow(float asked)
    {
        var camera = Camera.Main(world);
        if (!camera.Exists() || itemRadius <= 0f || asked <= 0f) return asked;
        float halfWidth = rowDistance * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad) * world.screen.aspect;
        float r = itemRadius * MaxScaleWhenFocus, room = r * (1f + EdgeRoom);
        for (int whole = (int)((halfWidth - room) / asked); whole >= 1; whole--)
        {
            float outside = (halfWidth + r) / (whole + 1), inside = (halfWidth - room) / whole;
            if (outside <= inside) return MathF.Max(asked, outside);
        }
        return MathF.Max(asked, halfWidth + r);
    }

    /// <summary>The room between the last whole ball and the window's edge, in radii.</summary>
    const float EdgeRoom = 0.25f;

    public void Close()
    {
        if (isOpen) distanceBetweenSkins = askedSpacing;
        isOpen = false;
        skinPreviewList.SetActive(false);
        if (skinPreviewBackground.Exists()) skinPreviewBackground.SetActive(false);
        ShowScene();
        WidenTheView();
        pointerHeld = isPressing = isDragging = false;
    }

    /// <summary>
    /// While the carousel shows it is the only model drawn: in a wide window the tube's wall near the
    /// camera stands in front of the backdrop at the window's corners. Only the renderers are switched
    /// off, so the track, the ball and their components carry on as they were.
    /// </summary>
    void HideScene()
    {
        var all = world.rendering.renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Exists() && r.enabled && !IsMine(r.node)) hiddenRenderers.Add(r);
        }
        foreach (var r in hiddenRenderers) r.enabled = false;
    }

    void ShowScene()
    {
        foreach (var r in hiddenRenderers)
            if (r.Exists()) r.enabled = true;
        hiddenRenderers.Clear();
    }

    bool IsMine(Node other)
    {
        for (var n = other; n.Exists(); n = n.parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>Glides to the next skin in <paramref name="direction"/> (+1 along the row, -1 back), stopping at the ends.</summary>
    public void StepSkin(int direction)
    {
        if (!isOpen || instancedPreviewList.Count == 0) return;
        int at = Math.Max(0, instancedPreviewList.IndexOf(selectedSkin.Exists() ? selectedSkin : Nearest()));
        int next = Math.Clamp(at + direction, 0, instancedPreviewList.Count - 1);
        remainingInertia = 0f;
        focusTarget = instancedPreviewList[next].node.localPosition.X;
        perfectFocus = false;
    }

    // ---------- scrolling ----------

    static float Sign(float v) => v >= 0f ? 1f : -1f;

    public override void Update()
    {
        if (!isInit || !isOpen) return;
        float dt = world.clock.deltaTime;
        float a = skinPreviewList.localPosition.X;

        if (pointerHeld && isPressing)
        {
            isDragging = true;
            perfectFocus = false;
        }
        else if (pointerHeld)
        {
            isPressing = true;
            previousMousePos = Project(pointerPixel);
        }
        else if (isPressing)
        {
            isDragging = false;
            isPressing = false;
            remainingInertia = dt > 0f ? Math.Clamp(dragInput.X / dt, -10f, 10f) : 0f;
            if (MathF.Abs(remainingInertia) <= inertiaDragThreshold)
            {
                SearchFocusTarget();
                remainingInertia = 0f;
            }
        }

        if (isDragging)
        {
            currentMousePos = Project(pointerPixel);
            dragInput = currentMousePos - previousMousePos;
            // On the outer road the drag is mirrored: dragging to the right scrolls the row to the left.
            var game = GameManager.gameManagerRef;
            if (game.Exists() && game.isInverted) dragInput = -dragInput;
            previousMousePos = currentMousePos;
            a += dragInput.X;
        }
        else if (remainingInertia != 0f)
        {
            float v = remainingInertia - Sign(remainingInertia) * autoSpeed * dt;
            if (Sign(v) != Sign(remainingInertia))
            {
                SearchFocusTarget();
                v = 0f;
            }
            remainingInertia = v;
            a += v * dt;
        }

        if (!isDragging && remainingInertia == 0f && !perfectFocus)
        {
            float s = a + Sign(a + focusTarget) * autoSpeed * dt * -0.2f;
            if (Sign(focusTarget + s) == Sign(a + focusTarget)) a = s;
            else
            {
                a = -focusTarget;
                perfectFocus = true;
            }
        }

        float lowest = distanceBetweenSkins * (1 - amountSkinsInList);
        if (a > 0f || a < lowest)
        {
            SearchFocusTarget();
            remainingInertia = 0f;
            a = Math.Clamp(a, lowest, 0.5f * distanceBetweenSkins);
        }

        UpdateSelectedAndSizes();
        var pos = skinPreviewList.localPosition;
        pos.X = a;
        skinPreviewList.localPosition = pos;
    }

    /// <summary>
    /// The pointer on the plane <see cref="distanceToCamera"/> in front of the main camera, in the
    /// carousel's frame (x along the row, y up the screen).
    /// </summary>
    Vector2 Project(Vector2 pixel)
    {
        var camera = Camera.Main(world);
        if (!camera.Exists()) return previousMousePos;
        var (origin, direction) = camera.ScreenPointToRay(pixel);
        float along = Vector3.Dot(direction, camera.node.forward);
        if (along <= 1e-4f) return previousMousePos;
        var point = origin + direction * (rowDistance / along);
        var local = Vector3.Transform(point, Quaternion.Inverse(node.rotation));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Distance of an item from the focus point along the row.</summary>
    float DistanceToFocus(SkinPreview item) =>
        MathF.Abs(Vector3.Dot(item.node.position - skinPreviewAnchor.position, node.right));

    SkinPreview Nearest()
    {
        SkinPreview nearest = null;
        float best = 99f;
        foreach (var item in instancedPreviewList)
        {
            float d = DistanceToFocus(item);
            if (d < best)
            {
                best = d;
                nearest = item;
            }
        }
        return nearest;
    }

    void SearchFocusTarget()
    {
        var nearest = Nearest();
        if (nearest.Exists()) focusTarget = nearest.node.localPosition.X;
    }

    void UpdateSelectedAndSizes()
    {
        selectedSkin = Nearest();
        foreach (var item in instancedPreviewList)
        {
            float d = DistanceToFocus(item);
            float scale = Math.Clamp(MaxScaleWhenFocus - d * 0.25f * distanceBetweenSkins, 1f, MaxScaleWhenFocus);
            item.node.localScale = new Vector3(scale);
        }
        if (selectedSkin.Exists() && selectedSkin.modelTransform.Exists())
            selectedSkin.modelTransform.Rotate(selectedSkin.node.up, 40f * world.clock.deltaTime, Space.World);
    }
}
