/*
 * Error trampolines for the Lua binding.
 *
 * The binding's C functions are managed code, which must never raise a Lua error itself: lua_error
 * unwinds with longjmp, and a longjmp across managed frames skips their finally blocks. They answer
 * (true, results...) on success, (false, message) for an error of their own and (nil, value) for an
 * error a script raised further in. A trampoline here calls such a function and, once it has
 * returned, raises the error it reported, so only C frames lie between lua_error and the interpreter.
 *
 * The library needs no Lua headers and links against nothing: the few Lua API functions it calls are
 * handed over at start-up from the interpreter library the process already loaded.
 */

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef long long lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

enum { T_NIL = 0, T_BOOLEAN = 1, T_STRING = 4 };
#define UPVALUE(i) (-1000000 - 1000 - (i))

static struct {
    int (*error)(lua_State *L);
    int (*toboolean)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void (*where)(lua_State *L, int level);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*concat)(lua_State *L, int n);
    void (*settop)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    void (*callk)(lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k);
    const char *(*tolstring)(lua_State *L, int idx, void *len);
    const char *(*pushstring)(lua_State *L, const char *s);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
} api;

#define API_COUNT 13

#define SLOTS 8
static lua_CFunction targets[SLOTS];

/*
 * n is what the target returned. On success the results are the top n - 1 values (the status below
 * them is left behind, which Lua ignores) or, for glue that checks the status itself, all n. An own
 * error is raised with the position of the Lua function `level` frames up, like error(msg, level).
 */
static inline int finish(lua_State *L, int n, int level, int keep_status)
{
    if (n < 1)
        return n;
    if (api.toboolean(L, -n))
        return keep_status ? n : n - 1;
    if (api.type(L, -n) == T_BOOLEAN && api.type(L, -1) == T_STRING) {
        api.where(L, level);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

/* Direct: called by scripts themselves (methods, operators, constructors); results without the status. */
/* Glue: called by the binding's Lua functions (__index, __newindex, collections); results with the status. */
#define TRAMPOLINES(i) \
    static int direct##i(lua_State *L) { return finish(L, targets[i](L), 1, 0); } \
    static int glue##i(lua_State *L) { return finish(L, targets[i](L), 2, 1); }

TRAMPOLINES(0) TRAMPOLINES(1) TRAMPOLINES(2) TRAMPOLINES(3)
TRAMPOLINES(4) TRAMPOLINES(5) TRAMPOLINES(6) TRAMPOLINES(7)

static const lua_CFunction directs[SLOTS] = { direct0, direct1, direct2, direct3, direct4, direct5, direct6, direct7 };
static const lua_CFunction glues[SLOTS] = { glue0, glue1, glue2, glue3, glue4, glue5, glue6, glue7 };

/*
 * __index of an exported class's objects (upvalues: methods, getters, the type's name): a method, else
 * the value of a getter, else the error naming the member. The same lookups as the binding's Lua
 * __index, without a Lua frame. Getters are glue trampolines: they answer (true, value) and raise
 * their own errors at the script's position, two levels up from them.
 */
static int class_index(lua_State *L)
{
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != T_NIL)
        return 1;
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) != T_NIL) {
        api.pushvalue(L, 1);
        api.callk(L, 1, 2, 0, 0);
        return 1;
    }
    api.settop(L, 2);
    api.where(L, 1);
    api.pushstring(L, "no member '");
    api.tolstring(L, 2, 0);
    api.pushstring(L, "' on ");
    api.pushvalue(L, UPVALUE(3));
    api.concat(L, 5);
    return api.error(L);
}

/* (methods, getters, name): the __index function of a class's objects. */
static int new_class_index(lua_State *L)
{
    api.settop(L, 3);
    api.pushcclosure(L, class_index, 3);
    return 1;
}

/* The Lua API functions, in the order of the struct above; 0 when one is missing. */
int tirvo_lua_init(void *const *functions, int count)
{
    if (count != API_COUNT)
        return 0;
    for (int i = 0; i < count; i++)
        if (!functions[i])
            return 0;
    api.error = (int (*)(lua_State *))functions[0];
    api.toboolean = (int (*)(lua_State *, int))functions[1];
    api.type = (int (*)(lua_State *, int))functions[2];
    api.where = (void (*)(lua_State *, int))functions[3];
    api.rotate = (void (*)(lua_State *, int, int))functions[4];
    api.concat = (void (*)(lua_State *, int))functions[5];
    api.settop = (void (*)(lua_State *, int))functions[6];
    api.pushvalue = (void (*)(lua_State *, int))functions[7];
    api.rawget = (int (*)(lua_State *, int))functions[8];
    api.callk = (void (*)(lua_State *, int, int, lua_KContext, lua_KFunction))functions[9];
    api.tolstring = (const char *(*)(lua_State *, int, void *))functions[10];
    api.pushstring = (const char *(*)(lua_State *, const char *))functions[11];
    api.pushcclosure = (void (*)(lua_State *, lua_CFunction, int))functions[12];
    return 1;
}

/* The C function that makes a class's __index (see class_index). */
lua_CFunction tirvo_lua_class_index_maker(void)
{
    return api.error ? new_class_index : 0;
}

/*
 * The trampoline of slot `slot` around `target` (direct when glue is 0); a slot keeps the target it
 * was first given. NULL for a slot out of range or one that holds another target.
 */
lua_CFunction tirvo_lua_trampoline(int slot, int glue, lua_CFunction target)
{
    if (slot < 0 || slot >= SLOTS || !target || !api.error)
        return 0;
    if (targets[slot] && targets[slot] != target)
        return 0;
    targets[slot] = target;
    return glue ? glues[slot] : directs[slot];
}
