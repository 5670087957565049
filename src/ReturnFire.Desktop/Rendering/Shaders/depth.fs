#version 330
// Depth only: nothing to write but what the rasteriser already stores.

void main()
{
}
