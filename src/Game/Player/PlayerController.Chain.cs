using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>
    /// Keeps the trail of points behind the avatar, one per chain slot, each
    /// <see cref="trackPointsDistance"/> farther back than the one before it along the way the avatar
    /// walked: the followers walk in its tracks, through the gate it took and round the trees it went
    /// round, where a trail pulled straight would cut across a fence's end or a cage's corner. A point
    /// steps toward its place by at most 1.5 × <see cref="speedRide"/> per call. Past the end of the
    /// walked way kept (<see cref="WalkedWayLength"/>), and before the avatar has walked anywhere, the
    /// trail is a rope of equal links fixed to the avatar: a point farther than the spacing from the
    /// one before it steps toward the spot at exactly that distance.
    /// </summary>
    void TrackPointsControl()
    {
        var avatar = Transform.Position;
        RecordWalkedWay(avatar);
        float step = speedRide * 1.5f;
        // One pass along the walked way, newest first: the slots lie ever farther back on it.
        var from = avatar;
        float walked = 0f;
        int next = 0;
        for (int i = 0; i < animals_chain.Count; i++)
        {
            if (track_points.Count <= i) track_points.Add(animals_chain[i].Transform.Position);
            var point = track_points[i];
            float back = (i + 1) * trackPointsDistance;
            bool onWay = false;
            var goal = point;
            while (next < walkedCount)
            {
                var to = WalkedPoint(next);
                float length = Vec3.Distance(from, to);
                if (walked + length >= back)
                {
                    goal = length > 0f ? from + (to - from) * ((back - walked) / length) : to;
                    onWay = true;
                    break;
                }
                walked += length;
                from = to;
                next++;
            }
            if (!onWay)
            {
                var anchor = i == 0 ? avatar : track_points[i - 1];
                float d = Vec3.Distance(point, anchor);
                if (d <= trackPointsDistance) continue;
                goal = anchor + (point - anchor) / d * trackPointsDistance;
            }
            track_points[i] = Motion.StepTowards(point, goal, step);
        }
    }

    // ---- the way the avatar walked, for the trail ----

    /// <summary>Places the avatar passed, one every <see cref="WalkedWaySpacing"/>, kept in a ring: the last <see cref="WalkedWayLength"/> units or so of its way.</summary>
    const int WalkedWayCapacity = 256;
    const float WalkedWaySpacing = 0.25f;
    const float WalkedWayLength = WalkedWayCapacity * WalkedWaySpacing;
    readonly Vec3[] walkedWay = new Vec3[WalkedWayCapacity];
    int walkedCount;
    int walkedNewest = -1;

    void RecordWalkedWay(Vec3 at)
    {
        if (walkedCount > 0 && Vec3.DistanceSquared(at, walkedWay[walkedNewest]) < WalkedWaySpacing * WalkedWaySpacing) return;
        walkedNewest = (walkedNewest + 1) % WalkedWayCapacity;
        walkedWay[walkedNewest] = at;
        if (walkedCount < WalkedWayCapacity) walkedCount++;
    }

    /// <summary>The place passed <paramref name="k"/> records ago; 0 is the newest.</summary>
    Vec3 WalkedPoint(int k) => walkedWay[(walkedNewest - k + WalkedWayCapacity) % WalkedWayCapacity];

    /// <summary>Gives every follower its trail point and the chain speed; runs in moving frames only.</summary>
    void SteerChain()
    {
        float v = (CurrentBoostTime > 0f ? speedBoost : speedRide) * 1.5f;
        int k = 0;
        for (int i = 0; i < animals_chain.Count; i++)
        {
            var member = animals_chain[i];
            member.speed = v;
            member.targetMovementPoint = track_points.Count > 0 ? track_points[k] : Transform.Position;
            if (k < track_points.Count - 1) k++;
        }
    }

    /// <summary>Stops every follower while the joystick is not held.</summary>
    void StopChain()
    {
        for (int i = 0; i < animals_chain.Count; i++) animals_chain[i].Stop();
    }

    /// <summary>
    /// Sends every follower to its cage, the rare cage or the mount point, and leaves the ridden animal
    /// with a dismount jump. A collector calls this on every physics step while the avatar stands in
    /// it: later calls find the chain empty and the dismount under way, and change nothing.
    /// </summary>
    public void ReleaseAllAnimals()
    {
        for (int i = 0; i < animals_chain.Count; i++) CageRelease(animals_chain[i]);
        if (current_animal.IsPresent()) StartDismount(current_animal);
        animals_chain.Clear();
    }

    /// <summary>Releases one animal: a follower leaves the chain (those behind it move up), the ridden one is dismounted.</summary>
    public void ReleaseAnimal(AnimalController animal)
    {
        if (animals_chain.Remove(animal)) CageRelease(animal);
        if (animal.IsPresent() && animal == current_animal) StartDismount(animal);
    }

    /// <summary>
    /// A dismount starts only when no jump runs. A release that arrives during a capture jump (the
    /// jump carried the avatar into a collector) would otherwise run two jumps on one avatar, and the
    /// capture's finish would leave the dismount's animal ridden. The collector calls again on its next
    /// physics step, so the new mount is dismounted once the capture has finished, if the avatar is
    /// still in the zone.
    /// </summary>
    void StartDismount(AnimalController animal)
    {
        if (dismountInProgress || captureCoroutine != null || !alive) return;
        captureCoroutine = StartRoutine(DismountAnimation_Coroutine(animal));
    }

    /// <summary>
    /// Sends a released animal off on its own agent by its kind: a caged kind to the first open cage
    /// of its kind (or nowhere while none is open), the rare kind to the rare cage, the mount kind back
    /// to the mount point, capturable again 2 seconds later. Other kinds are left where they are.
    /// </summary>
    void CageRelease(AnimalController a)
    {
        if (!a.IsPresent()) return;
        if (a.AnimalType > 0)
        {
            Commit(a);
            var cages = ZOO.RequiredIn(World).ActiveCages;
            for (int i = 0; i < cages.Count; i++)
            {
                if (cages[i].AnimalType != a.AnimalType) continue;
                SendToCage(a, cages[i]);
                break;
            }
        }
        else if (a.AnimalType == -1)
        {
            Commit(a);
            var rare = ZOO.RequiredIn(World).RareCage;
            if (rare.IsPresent()) SendToCage(a, rare);
        }
        else if (a.AnimalType == 0)
        {
            a.ReadyToCapture = false;
            a.NMA.Enabled = true;
            a.DelayCapturable();
            var home = ZOO.RequiredIn(World).HorsePoint;
            if (home.IsPresent()) a.NMA.SetDestination(home.Position);
        }
    }

    void Commit(AnimalController a)
    {
        a.ReadyToCapture = false;
        a.NMA.Enabled = true;
        a.Caged = true;
        animals_in_zone.Add(a);
    }

    void SendToCage(AnimalController a, Cage cage)
    {
        a.NMA.SetDestination(cage.GetRandomAnimalPoint());
        a.MyCage = cage;
        PlayLog.Of(World).ReleasedToCage();
    }

    /// <summary>
    /// The 0.4-second jump off the ridden animal: the avatar lands 1.5 units ahead of it while the
    /// visual rises to 2 units above the saddle at 20 % and comes down to the ground; at the end the
    /// animal is released by its kind.
    /// </summary>
    IEnumerator<Wait> DismountAnimation_Coroutine(AnimalController last_animal)
    {
        dismountInProgress = true;
        float timer = 0f;
        const float max_time = 0.4f;
        var start_pos = Transform.Position;
        var arc = new JumpArc(start_pos.Y, curve_percent: 0.2f);

        if (last_animal.IsPresent()) last_animal.Transform.SetParent(null, worldPositionStays: true);
        animator.SetTrigger("jump");
        Sfx.At(World, Sfx.Jump, Transform.Position);

        while (timer < max_time)
        {
            yield return Wait.EndOfFrame;
            timer += Time.DeltaTime;
            float p = timer / max_time;
            if (last_animal.IsPresent())
            {
                var t = last_animal.Transform;
                var dest = t.Position + Motion.UnitOrZero(t.Forward) * 1.5f;
                Transform.Position = Motion.BlendClamped(start_pos, dest, p);
            }

            float s = last_animal.IsPresent() ? SaddleHeight(last_animal) : 0f;
            visual.LocalPosition = new Vec3(0f, arc.Step(p, top: s + 2f, landing: 0f), 0f);

            animator.SetFloat("movement_blend", 1f - p);
            animator.SetFloat("idle_blend", 1f - p);
            TrackPointsControl();
        }

        if (current_animal.IsPresent()) CageRelease(current_animal);
        dismountInProgress = false;
        current_animal = null;
        target_animal = null;
        captureCoroutine = null;
        // The landing spot, 1.5 ahead of the animal, may be inside a prop or past the field's edge.
        WalkBy(Vec3.Zero);
    }

    /// <summary>
    /// The animals the player carries, for the display's counts: the followers in chain order, then the
    /// ridden animal; the mount kind is left out. A new list that the caller owns, never null.
    /// </summary>
    public List<AnimalController> GetAnimalsList()
    {
        var list = new List<AnimalController>(animals_chain.Count + 1);
        GetAnimalsList(list);
        return list;
    }

    /// <summary>The same, written into the caller's list (cleared first), for callers that ask every frame.</summary>
    public void GetAnimalsList(List<AnimalController> into)
    {
        into.Clear();
        for (int i = 0; i < animals_chain.Count; i++)
            if (animals_chain[i].AnimalType != 0) into.Add(animals_chain[i]);
        if (current_animal.IsPresent() && current_animal.AnimalType != 0) into.Add(current_animal);
    }

    /// <summary>
    /// What <see cref="GetAnimalsList(List{AnimalController})"/> will hold once the capture jump
    /// under way has landed: the old mount at the head of the chain and the target ridden. Without
    /// a jump, what it holds now.
    /// </summary>
    public void GetAnimalsListAfterJump(List<AnimalController> into)
    {
        var target = JumpTarget;
        if (target == null)
        {
            GetAnimalsList(into);
            return;
        }
        into.Clear();
        // Past 80 % of the jump the old mount is in the chain already and nobody is ridden.
        if (current_animal.IsPresent() && current_animal.AnimalType != 0) into.Add(current_animal);
        for (int i = 0; i < animals_chain.Count; i++)
            if (animals_chain[i].AnimalType != 0) into.Add(animals_chain[i]);
        if (target.AnimalType != 0) into.Add(target);
    }

    /// <summary>Where a follower looks: toward the one ahead of it (the avatar, for the first); any other animal along its forward.</summary>
    public Vec3 AnimalLook(AnimalController animal)
    {
        int i = animals_chain.IndexOf(animal);
        if (i < 0) return animal.Transform.Forward;
        var ahead = i == 0 ? Transform.Position : animals_chain[i - 1].Transform.Position;
        return ahead - animal.Transform.Position;
    }
}
