/*
 * Turns the controller's touches into screen and world points each frame and passes taps on by
 * named message. OnFrame sizes the cameras first, since the conversions depend on them, then runs
 * the held pass while the controller has a touch and the release pass otherwise. In the held pass
 * blockers are asked before the ray cast, because m_UIBlockerPressed stops it; generic receivers
 * are called either way. StepClickTimers belongs to the fixed step and runs down the double-tap
 * window that every held pass refills.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>Game's touch passes: touches become screen and world points, blockers claim them, and taps go out by named message; and the click timers.</summary>
public partial class Game
{
    private const int UILayersMask = 0x3000;   // layers 12 and 13
    private const int SceneLayerMask = 256;    // layer 8
    private const float RayLength = 1000f;

    protected override void OnFrame()
    {
        CheckOrientation();

        var controller = CGame_Controller.Instance;
        var camera = MainCamera;
        if (controller != null && camera != null && controller.ClickedPosition != null)
        {
            if (controller.Touch != null) HeldTouchPass(controller, camera);
            else ReleasePass(controller);
        }

        // Moves a tenth of the way to the new frame time: from 0.016 s, one frame of 0.116 s
        // raises the value only to 0.026 s.
        m_FPSTimer += (Time.deltaTime - m_FPSTimer) * 0.1f;
    }

    private static bool WasHeld(CGame_Controller.CTouch t) =>
        t.m_PrevState == CGame_Controller._STATE.Pressing || t.m_PrevState == CGame_Controller._STATE.Swiping;

    private void HeldTouchPass(CGame_Controller controller, Camera camera)
    {
        controller.TouchReleased = false;
        var clicked = controller.ClickedPosition;
        var converted = controller.ConvertedPos;
        // Copied before the loop below overwrites entry 0, so both keep the point that stood there
        // before this pass.
        m_PreviousPosition = new Vector3(clicked[0], 0f);
        m_PreviousPositionConverted = converted[0];
        // Refilled on every held frame, so the window effectively counts from the moment the
        // finger lifts.
        m_ClickSettings.m_InternalDoubleClickTimer = m_ClickSettings.m_DoubleClickTimer;

        // Held touches are packed to the front; entries past the last one keep their old values.
        var slots = controller.m_BaseTouch;
        // With slot 0 idle and slots 1 and 2 held, their points land in entries 0 and 1. Only the
        // length of clicked is checked, so converted must be at least as long.
        int n = 0;
        for (int s = 0; s < slots.Count && n < clicked.Length; s++)
        {
            var t = slots[s];
            if (!WasHeld(t)) continue;
            clicked[n] = t.m_vPosition;
            converted[n] = camera.ScreenToWorldPoint(new Vector3(t.m_vPosition, 0f));
            n++;
        }

        m_UIBlockerPressed = false;
        var blockers = m_UIData.m_UIBlockers;
        for (int i = 0; i < blockers.Count; i++)
        {
            var blocker = blockers[i];
            if (blocker != null && blocker.sceneObject.activeInHierarchy) blocker.UIBlockCheck();
        }

        SendGenericClicks();

        if (!m_ClickSettings.m_EnableLayerPickingCollision || m_UIBlockerPressed) return;

        var ray = camera.ScreenPointToRay(new Vector3(clicked[0], 0f));
        bool hitUI = Physics.Raycast(ray, out _, RayLength, UILayersMask);
        // A ray that meets only the UI layers still reaches the receivers, with the missed scene
        // cast as its record and m_LastCollisionPoint unchanged.
        if (Physics.Raycast(ray, out var hit, RayLength, SceneLayerMask)) m_LastCollisionPoint = hit.point;
        else if (!hitUI) return;

        object hitRecord = hit;   // boxed once for all receivers
        for (int i = 0; i < m_Process3DClicks.Count; i++)
        {
            var target = m_Process3DClicks[i];
            if (target != null) Messages.SendGuarded(target, "ProcessClicks", hitRecord, true);
        }
    }

    /// <summary>The first pass after a finger lifted: receivers see the controller's release flag still set.</summary>
    private void ReleasePass(CGame_Controller controller)
    {
        var slots = controller.m_BaseTouch;
        for (int s = 0; s < slots.Count && s < CGame_Controller.MaxTouches; s++)
        {
            if (slots[s].m_PrevState != CGame_Controller._STATE.Released) continue;
            SendGenericClicks();
            // One send covers the whole pass, however many fingers lifted together.
            return;
        }
    }

    private void SendGenericClicks()
    {
        for (int i = 0; i < m_ProcessGenericClicks.Count; i++)
        {
            var target = m_ProcessGenericClicks[i];
            if (target != null) Messages.SendGuarded(target, "ProcessGenericClicks", Messages.False, false);
        }
    }

    /// <summary>The double-tap window and the click suspension run down; an expired window forgets both quads.</summary>
    private void StepClickTimers(float dt)
    {
        var clicks = m_ClickSettings;
        // The guard makes the expiry run once, on the step that reaches zero.
        if (clicks.m_InternalDoubleClickTimer > 0f)
        {
            clicks.m_InternalDoubleClickTimer -= dt;
            if (clicks.m_InternalDoubleClickTimer <= 0f)
            {
                var shared = (Instance != null ? Instance : this).m_ClickSettings;
                shared.m_OnClickedQuad = null;
                shared.m_OnReleasedQuad = null;
                clicks.m_InternalDoubleClickTimer = 0f;
            }
        }

        if (clicks.m_DisableClickTimer > 0f)
            clicks.m_DisableClickTimer = Math.Max(0f, clicks.m_DisableClickTimer - dt);
    }
}
