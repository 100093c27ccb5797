/*
 * Finora's native edge of the Lua binding layer.
 *
 * Managed callbacks must never raise a Lua error themselves (the runtime cannot be unwound by
 * Lua's longjmp / unwinder), so every managed function is entered through a thunk or finora_trampoline:
 * the managed side reports an error by pushing a message and returning a negative count, and
 * the error is raised here, after the managed frame has returned.
 *
 * Userdata finalisers run during any Lua allocation; finora_gc records the released object id
 * in a plain C list, so allocation never re-enters managed code and the managed side drains the
 * list at its next safe point.
 *
 * The Lua C API is declared here by hand (no header needed); every symbol resolves at load time
 * against the interpreter that the managed host has loaded globally.
 */
#include <stddef.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef ptrdiff_t lua_Integer;

extern lua_Integer lua_tointeger(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);

/* Activation record of lua_getstack / lua_getinfo, as the 5.1 API lays it out. The spare bytes
 * keep the private tail in bounds if an interpreter was built with a longer short_src. */
typedef struct finora_debug {
    int event;
    const char *name;
    const char *namewhat;
    const char *what;
    const char *source;
    int currentline;
    int nups;
    int linedefined;
    int lastlinedefined;
    char short_src[60];
    int i_ci;
    char spare[256];
} finora_debug;

extern int lua_getstack(lua_State *L, int level, finora_debug *ar);
extern int lua_getinfo(lua_State *L, const char *what, finora_debug *ar);

#define FINORA_LUA_GLOBALSINDEX (-10002)
#define FINORA_UPVALUE(i) (FINORA_LUA_GLOBALSINDEX - (i))

/* Layout of every object userdata created by the managed side. */
typedef struct finora_userdata {
    int magic;
    int state;
    int object;
    int reserved;
} finora_userdata;

#define FINORA_USERDATA_MAGIC 0x46694C75

typedef int (*finora_dispatch_fn)(lua_State *L, int id);

static finora_dispatch_fn dispatch_fn;

/* States may live on different threads: the list is guarded by a spin lock (held for a few
 * instructions, never across a call into Lua). */
static int released_lock;
static void lock_released(void) { while (__atomic_exchange_n(&released_lock, 1, __ATOMIC_ACQUIRE)) { } }
static void unlock_released(void) { __atomic_store_n(&released_lock, 0, __ATOMIC_RELEASE); }

static int *released;       /* pairs of (state id, object id) */
static int released_count;  /* number of pairs */
static int released_capacity;

void finora_set_dispatch(finora_dispatch_fn fn) { dispatch_fn = fn; }

/* The class machinery's chunk: its accessors call members for the script that indexed. */
#define FINORA_CLASS_CHUNK "@finora/core.lua"

/* Level of the script that called the running function, past frames of the class machinery.
 * LuaJIT replaces an accessor's frame when it tail-calls a member; Lua 5.1 keeps it, so the
 * message would otherwise name core.lua there. */
static int caller_level(lua_State *L)
{
    finora_debug ar;
    int level = 1;
    while (lua_getstack(L, level, &ar) && lua_getinfo(L, "S", &ar) && ar.source != NULL &&
           strcmp(ar.source, FINORA_CLASS_CHUNK) == 0)
        level++;
    return level;
}

/* Result >= 0: results on the stack. -1: message on top, raised with the caller's position.
 * -2: value on top raised as it is. */
__attribute__((noinline)) static int finora_finish(lua_State *L, int n)
{
    if (n >= 0)
        return n;
    if (n == -1) {
        luaL_where(L, caller_level(L));
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

extern void lua_pushstring(lua_State *L, const char *s);

/* Guarded Lua finalizers running on this thread (finalizers.lua brackets each with enter/leave).
 * A finalizer runs inside whatever allocated, possibly a short C API call of the host that skipped
 * the GC transition, where entering managed code is fatal to the runtime: so no managed function
 * is entered while one runs. */
static __thread int finalizing __attribute__((tls_model("initial-exec")));

int finora_finalizer_enter(lua_State *L) { (void)L; finalizing++; return 0; }
int finora_finalizer_leave(lua_State *L) { (void)L; if (finalizing > 0) finalizing--; return 0; }

static inline int finora_enter(lua_State *L, int id)
{
    if (__builtin_expect(finalizing != 0, 0)) {
        lua_pushstring(L, "C# functions cannot be called from a __gc finalizer");
        return -1;
    }
    return dispatch_fn(L, id);
}

/* Upvalue 1: the callback id. */
int finora_trampoline(lua_State *L)
{
    return finora_finish(L, finora_enter(L, (int)lua_tointeger(L, FINORA_UPVALUE(1))));
}

/*
 * One C function per callback id below FINORA_THUNK_COUNT, with the id built in: the common
 * case enters managed code without reading an upvalue. Higher ids use finora_trampoline.
 * Names carry the id plus 10000 (so no literal starts with a zero and reads as octal).
 */
#define FINORA_THUNK_COUNT 4000
#define FINORA_THUNK(n) \
    static int finora_thunk_##n(lua_State *L) { return finora_finish(L, finora_enter(L, n - 10000)); }
#define FINORA_THUNKS_10(p) FINORA_THUNK(p##0) FINORA_THUNK(p##1) FINORA_THUNK(p##2) FINORA_THUNK(p##3) \
    FINORA_THUNK(p##4) FINORA_THUNK(p##5) FINORA_THUNK(p##6) FINORA_THUNK(p##7) FINORA_THUNK(p##8) FINORA_THUNK(p##9)
#define FINORA_THUNKS_100(p) FINORA_THUNKS_10(p##0) FINORA_THUNKS_10(p##1) FINORA_THUNKS_10(p##2) FINORA_THUNKS_10(p##3) \
    FINORA_THUNKS_10(p##4) FINORA_THUNKS_10(p##5) FINORA_THUNKS_10(p##6) FINORA_THUNKS_10(p##7) FINORA_THUNKS_10(p##8) FINORA_THUNKS_10(p##9)
#define FINORA_THUNKS_1000(p) FINORA_THUNKS_100(p##0) FINORA_THUNKS_100(p##1) FINORA_THUNKS_100(p##2) FINORA_THUNKS_100(p##3) \
    FINORA_THUNKS_100(p##4) FINORA_THUNKS_100(p##5) FINORA_THUNKS_100(p##6) FINORA_THUNKS_100(p##7) FINORA_THUNKS_100(p##8) FINORA_THUNKS_100(p##9)
FINORA_THUNKS_1000(10) FINORA_THUNKS_1000(11) FINORA_THUNKS_1000(12) FINORA_THUNKS_1000(13)

#define FINORA_REF(n) finora_thunk_##n,
#define FINORA_REFS_10(p) FINORA_REF(p##0) FINORA_REF(p##1) FINORA_REF(p##2) FINORA_REF(p##3) \
    FINORA_REF(p##4) FINORA_REF(p##5) FINORA_REF(p##6) FINORA_REF(p##7) FINORA_REF(p##8) FINORA_REF(p##9)
#define FINORA_REFS_100(p) FINORA_REFS_10(p##0) FINORA_REFS_10(p##1) FINORA_REFS_10(p##2) FINORA_REFS_10(p##3) \
    FINORA_REFS_10(p##4) FINORA_REFS_10(p##5) FINORA_REFS_10(p##6) FINORA_REFS_10(p##7) FINORA_REFS_10(p##8) FINORA_REFS_10(p##9)
#define FINORA_REFS_1000(p) FINORA_REFS_100(p##0) FINORA_REFS_100(p##1) FINORA_REFS_100(p##2) FINORA_REFS_100(p##3) \
    FINORA_REFS_100(p##4) FINORA_REFS_100(p##5) FINORA_REFS_100(p##6) FINORA_REFS_100(p##7) FINORA_REFS_100(p##8) FINORA_REFS_100(p##9)

typedef int (*finora_cfunction)(lua_State *L);

static const finora_cfunction thunks[FINORA_THUNK_COUNT] = {
    FINORA_REFS_1000(10) FINORA_REFS_1000(11) FINORA_REFS_1000(12) FINORA_REFS_1000(13)
};

/* The C function of callback id (no upvalues), or NULL when the id needs finora_trampoline. */
finora_cfunction finora_thunk(int id)
{
    return id >= 0 && id < FINORA_THUNK_COUNT ? thunks[id] : NULL;
}

int finora_gc(lua_State *L)
{
    finora_userdata *u = (finora_userdata *)lua_touserdata(L, 1);
    if (u == NULL || lua_objlen(L, 1) != sizeof(finora_userdata) || u->magic != FINORA_USERDATA_MAGIC)
        return 0;
    u->magic = 0;
    lock_released();
    if (released_count == released_capacity) {
        int capacity = released_capacity == 0 ? 256 : released_capacity * 2;
        int *grown = (int *)realloc(released, (size_t)capacity * 2 * sizeof(int));
        if (grown == NULL) {
            unlock_released();
            return 0; /* the slot leaks; nothing else is harmed */
        }
        released = grown;
        released_capacity = capacity;
    }
    released[released_count * 2] = u->state;
    released[released_count * 2 + 1] = u->object;
    released_count++;
    unlock_released();
    return 0;
}

/* Copies up to max object ids released by state into out and removes them from the list;
 * returns the count. Each state takes only its own, so no state touches another's objects. */
int finora_take_released(int state, int *out, int max)
{
    lock_released();
    int n = 0, kept = 0;
    for (int i = 0; i < released_count; i++) {
        if (released[i * 2] == state && n < max) {
            out[n++] = released[i * 2 + 1];
            continue;
        }
        released[kept * 2] = released[i * 2];
        released[kept * 2 + 1] = released[i * 2 + 1];
        kept++;
    }
    released_count = kept;
    unlock_released();
    return n;
}

int finora_released_count(void) { return __atomic_load_n(&released_count, __ATOMIC_ACQUIRE); }

/*
 * Interrupting a running Lua call. The host counts its calls into a state (epoch, depth); another
 * thread asks for the call running now to stop by writing the epoch into target and setting
 * finora_interrupt_hook as a count hook (lua_sethook may be called from another thread, as the
 * stock interpreters do from their SIGINT handler). The hook raises the message in the running
 * Lua code while that call lasts, so a script cannot pcall its way on; once the call has ended
 * the hook removes itself. It never raises inside the host's message handler (finora/core.lua).
 */
typedef struct finora_interrupt {
    volatile int epoch;   /* calls the host has made into the state */
    volatile int depth;   /* host calls running now */
    volatile int target;  /* epoch of the call to interrupt, or -1 */
    volatile int hits;    /* times the hook has raised the message */
    char message[248];
} finora_interrupt;

#define FINORA_INTERRUPT_KEY "finora.interrupt"

extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_settop(lua_State *L, int idx);
typedef void (*finora_hook)(lua_State *L, finora_debug *ar);
extern int lua_sethook(lua_State *L, finora_hook f, int mask, int count);

#define FINORA_LUA_REGISTRYINDEX (-10000)

void finora_interrupt_hook(lua_State *L, finora_debug *ar)
{
    lua_getfield(L, FINORA_LUA_REGISTRYINDEX, FINORA_INTERRUPT_KEY);
    finora_interrupt *in = (finora_interrupt *)lua_touserdata(L, -1);
    lua_settop(L, -2);
    if (in == NULL || in->target != in->epoch || in->depth == 0) {
        lua_sethook(L, NULL, 0, 0);
        return;
    }
    if (lua_getinfo(L, "S", ar) && ar->source != NULL && strcmp(ar->source, FINORA_CLASS_CHUNK) == 0)
        return;
    __atomic_add_fetch(&in->hits, 1, __ATOMIC_RELAXED);
    luaL_where(L, 0);
    lua_pushstring(L, in->message);
    lua_concat(L, 2);
    lua_error(L);
}

/* An empty Lua C function: the baseline of call benchmarks. */
int finora_empty(lua_State *L)
{
    (void)L;
    return 0;
}

/*
 * print, as the stock one: each argument through the tostring of the running thread's globals,
 * separated by tabs. The line goes to upvalue 1 (the host's writer: the engine log, or the
 * finalizers' deferred lines) instead of the C standard output.
 */
extern int lua_gettop(lua_State *L);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int luaL_error(lua_State *L, const char *fmt, ...);

int finora_print(lua_State *L)
{
    int n = lua_gettop(L);
    lua_getfield(L, FINORA_LUA_GLOBALSINDEX, "tostring");
    lua_pushvalue(L, FINORA_UPVALUE(1));
    lua_pushstring(L, "");
    for (int i = 1; i <= n; i++) {
        if (i > 1)
            lua_pushstring(L, "\t");
        lua_pushvalue(L, n + 1);
        lua_pushvalue(L, i);
        lua_call(L, 1, 1);
        if (lua_tolstring(L, -1, NULL) == NULL)
            return luaL_error(L, "'tostring' must return a string to 'print'");
        lua_concat(L, i > 1 ? 3 : 2);
    }
    lua_call(L, 1, 0);
    return 0;
}
