using Engine;

public static partial class Models
{
    /// <summary>Proportions and colours of a low-poly worker; the lumberjack and his helpers share the build, not the numbers.</summary>
    public sealed class HumanoidLook
    {
        public string bodyName = "Body";
        public Material shirt, trousers, skin, boots;
        public Vec3 body, belt, head;
        public float headY, eyeY;
        public float hipX;
        public Vec3 leg, boot;
        public float shoulderX, shoulderY;
        public Vec3 arm, hand;
    }

    /// <summary>The joints the rig moves and the head that carries the face.</summary>
    public readonly struct HumanoidParts
    {
        public readonly GameObject head;
        public readonly Transform legLeft, legRight, armLeft, armRight;

        public HumanoidParts(GameObject head, Transform legLeft, Transform legRight, Transform armLeft, Transform armRight)
        {
            this.head = head;
            this.legLeft = legLeft;
            this.legRight = legRight;
            this.armLeft = armLeft;
            this.armRight = armRight;
        }
    }

    /// <summary>
    /// Body, belt, head with eyes, two legs with boots and two arms with hands under <paramref name="man"/>.
    /// The left arm hangs; the right, the axe arm, points up from the shoulder for the rig to swing.
    /// </summary>
    public static HumanoidParts Humanoid(Transform man, HumanoidLook k)
    {
        Part(man, k.bodyName, Cube, k.shirt, new Vec3(0f, 1.1f, 0f), k.body);
        Part(man, "Belt", Cube, k.boots, new Vec3(0f, 0.8f, 0f), k.belt);
        var head = Part(man, "Head", Cube, k.skin, new Vec3(0f, k.headY, 0f), k.head);
        Part(head.transform, "EyeL", Cube, k.boots, new Vec3(-0.22f, k.eyeY, 0.5f), new Vec3(0.12f, 0.12f, 0.05f));
        Part(head.transform, "EyeR", Cube, k.boots, new Vec3(0.22f, k.eyeY, 0.5f), new Vec3(0.12f, 0.12f, 0.05f));

        var legL = Leg(man, "LegL", -k.hipX, k);
        var legR = Leg(man, "LegR", k.hipX, k);
        var armL = Node(man, "ArmL", new Vec3(-k.shoulderX, k.shoulderY, 0f));
        Part(armL.transform, "Arm", Cube, k.shirt, new Vec3(0f, -k.arm.y * 0.5f, 0f), k.arm);
        Part(armL.transform, "Hand", Cube, k.skin, new Vec3(0f, -(k.arm.y + 0.04f), 0f), k.hand);
        var armR = Node(man, "ArmR", new Vec3(k.shoulderX, k.shoulderY, 0f));
        Part(armR.transform, "Arm", Cube, k.shirt, new Vec3(0f, k.arm.y * 0.5f, 0f), k.arm);
        Part(armR.transform, "Hand", Cube, k.skin, new Vec3(0f, k.arm.y + 0.04f, 0f), k.hand);
        return new HumanoidParts(head, legL, legR, armL.transform, armR.transform);
    }

    static Transform Leg(Transform man, string name, float x, HumanoidLook k)
    {
        var leg = Node(man, name, new Vec3(x, 0.78f, 0f));
        Part(leg.transform, "Leg", Cube, k.trousers, new Vec3(0f, -0.36f, 0f), k.leg);
        Part(leg.transform, "Boot", Cube, k.boots, new Vec3(0f, -0.72f, 0.05f), k.boot);
        return leg.transform;
    }
}
