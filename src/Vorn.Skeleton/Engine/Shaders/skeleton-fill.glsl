// name: Vorn/Skeleton Fill
#version 330
#include "skeleton-common.glsl"

void main()
{
    finalColor = Faded(FilledTexel());
}
