/*
 * Tells production from sandbox; a default value means Production, as it is zero.
 */
namespace QKSDK;

public enum QKRunMode
{
    Production = 0,
    Sandbox = 1,
}
